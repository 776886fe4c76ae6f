/*
 * Projects course data from a CourseView to screen pixels and paints it on an Overlay, together
 * with a help panel, a colour legend and an error box. Draw is the entry point: it stores the
 * overlay, camera, screen size, pixel scale and label switch in fields, and the private helpers
 * read them, so these helpers depend on Draw having set them for the current frame. Marks go from
 * the faint course shapes to the previews and end with the text panels, so what comes later lies
 * on top. Positions are in course units, while line widths, dot radii and text sizes are pixels
 * for a 720-pixel-high screen, multiplied by the scale.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Desktop.Viewer;

/// <summary>Draws what the course viewer shows over the course: paths with landing marks, hints, coins, waypoints, the lap line, texts.</summary>
public sealed class ViewOverlay
{
    public static readonly Rgba TrampolineColor = new(255, 140, 30);
    public static readonly Rgba SlideColor = new(40, 210, 230);
    public static readonly Rgba RopeColor = new(190, 120, 60);
    public static readonly Rgba PoleColor = new(235, 60, 80);
    public static readonly Rgba SwingColor = new(170, 90, 240);
    public static readonly Rgba JumpColor = new(255, 255, 255);
    public static readonly Rgba DoubleJumpColor = new(255, 90, 200);
    public static readonly Rgba ClimbColor = new(120, 255, 120);
    public static readonly Rgba HintColor = new(60, 200, 110);
    public static readonly Rgba CoinColor = new(255, 205, 40);
    public static readonly Rgba BonusCoinColor = new(255, 250, 185);
    public static readonly Rgba WaypointColor = new(50, 110, 255);
    public static readonly Rgba LapColor = new(255, 255, 255);
    private static readonly Rgba Shadow = new(20, 24, 40, 200);

    private Overlay overlay = null!;
    private CameraDesc camera;
    private Vector2 screen;
    private float scale;
    // Names and flags only when the camera is close enough for them not to pile up.
    private bool labels;
    /// <summary>
    /// In course units. With ViewCamera's 40 degree field of view, a distance of 70 shows a height
    /// of about 2 * tan(20°) * 70 = 51 units.
    /// </summary>
    private const float LabelDistance = 70f;

    public void Draw(Overlay target, CameraDesc cam, Vector2 screenSize, CourseView view, string title, string status, bool towardsRight)
    {
        overlay = target;
        camera = cam;
        screen = screenSize;
        // 1 on a screen 720 pixels high and 1.5 at 1080. The floor of 0.6 takes over below 432
        // pixels, so marks and text stop shrinking there.
        scale = MathF.Max(0.6f, screenSize.Y / 720f);
        // ViewCamera sits at z = -Distance and looks at z = 0, so the difference is negative and
        // only its absolute value gives the distance.
        labels = MathF.Abs(cam.Position.Z - cam.Target.Z) < LabelDistance;

        foreach (var hint in view.Hints) DrawHint(hint);
        DrawLapLines(view);
        DrawWaypoints(view.Waypoints);
        foreach (var line in view.CoinLines) DrawCoins(line);
        DrawStart(view);
        if (view.Preview != null)
        {
            foreach (var element in view.Preview.Paths)
            {
                var color = ColorOf(element.Kind);
                // These paths carry no separate end, so their last point takes the landing mark.
                // An empty path passes null and gets none.
                foreach (var path in element.Paths) DrawPath(path, color, 3f, path.Count > 0 ? path[^1] : null);
                // Only the first path of an element carries the name, so an element with several
                // paths is not labelled repeatedly.
                if (labels && element.Paths.Count > 0 && element.Paths[0].Count > 0) Label(element.Paths[0][0], element.Element.GameObject.Name, color, 16f, 24f);
            }
        }
        if (view.Point is { } p) DrawPoint(p);
        DrawPanel(view, title, status, towardsRight);
    }

    /// <summary>
    /// The match is exact and case-sensitive, and a kind not listed here gets the jump colour. A
    /// new kind needs an arm here and an entry in DrawLegend, which keeps its own list.
    /// </summary>
    public static Rgba ColorOf(string kind) => kind switch
    {
        "trampoline" => TrampolineColor,
        "slide" => SlideColor,
        "rope" => RopeColor,
        "pole" => PoleColor,
        "swing" => SwingColor,
        _ => JumpColor,
    };

    // ------------------------------------------------------------------ course marks

    private void DrawHint(CourseView.HintMark hint)
    {
        Quad(hint.Corners, HintColor.WithAlpha(60), HintColor, 2f);
        // Corners run around the quad with 2 and 3 as the upper edge, so their midpoint is where
        // the text stands.
        var top = (hint.Corners[2] + hint.Corners[3]) * 0.5f;
        if (labels) Label(top, hint.Flags, HintColor, 15f, -6f);
    }

    private void DrawLapLines(CourseView view)
    {
        foreach (var lap in view.LapLines)
        {
            Quad(lap.Corners, new Rgba(255, 255, 255, 50), LapColor, 3f);
            var mid = (lap.Corners[0] + lap.Corners[1] + lap.Corners[2] + lap.Corners[3]) * 0.25f;
            // The arrow's length is in course units and grows with zoom, unlike its line width and
            // head, which keep their pixel size.
            Arrow(mid, mid + MathUtil.SafeNormalize(lap.Direction) * 1.5f, LapColor);
            var top = (lap.Corners[2] + lap.Corners[3]) * 0.5f;
            // Unlike the arrival below, this label ignores the distance switch, so the lap line
            // stays named when zoomed far out.
            Label(top, "lap line", LapColor, 15f, -8f);
            if (lap.Arrival is { } arrival)
            {
                Dot(arrival, 7f, LapColor);
                if (labels) Label(arrival, "lap arrival", LapColor, 15f, 30f);
            }
        }
    }

    private void DrawWaypoints(List<Vector3> points)
    {
        // The lines come before the dots so that the dots cover the joints. With fewer than two
        // points this loop does nothing.
        for (int i = 0; i + 1 < points.Count; i++) Line(points[i], points[i + 1], 2f, WaypointColor.WithAlpha(170));
        for (int i = 0; i < points.Count; i++)
        {
            Dot(points[i], 6f, WaypointColor);
            if (labels) Label(points[i], "W" + i, WaypointColor, 15f, 22f);
        }
    }

    private void DrawCoins(CourseView.CoinLine line)
    {
        var color = line.Bonus ? BonusCoinColor : CoinColor;
        for (int i = 0; i + 1 < line.Curve.Count; i++) Line(line.Curve[i], line.Curve[i + 1], 1.5f, color.WithAlpha((byte)150));
        foreach (var c in line.Coins) Dot(c, 5f, color);
    }

    private void DrawStart(CourseView view)
    {
        Dot(view.Start, 8f, new Rgba(40, 220, 90));
        Arrow(view.Start, view.Start + MathUtil.SafeNormalize(view.StartDirection) * 2f, new Rgba(40, 220, 90));
        Label(view.Start, "start", new Rgba(40, 220, 90), 15f, -16f);
    }

    private void DrawPoint(CourseView.PointPreview p)
    {
        // Where the three paths overlap, the plain jump wins because it is drawn last.
        DrawPath(p.Climb, ClimbColor, 2.5f, p.ClimbEnd);
        DrawPath(p.DoubleJump, DoubleJumpColor, 3f, p.DoubleJumpEnd);
        DrawPath(p.Jump, JumpColor, 3f, p.JumpEnd);
        // The second jump is marked only when the jump has at least one segment to place it on.
        if (p.Jump.Count > 1) Dot(p.SecondJumpAt, 6f, DoubleJumpColor);
        Dot(p.Start, 8f, JumpColor);
        Arrow(p.Start, p.Start + new Vector3(p.TowardsRight ? 1.5f : -1.5f, 0, 0), JumpColor);
    }

    /// <summary>A path as a line, with a landing mark at its end.</summary>
    private void DrawPath(List<Vector3> path, Rgba color, float width, Vector3? end)
    {
        // The whole dark underlay goes first. Drawn segment by segment with the colour, the shadow
        // of each segment would cover the end of the one before it.
        for (int i = 0; i + 1 < path.Count; i++) Line(path[i], path[i + 1], width + 2f, Shadow);
        for (int i = 0; i + 1 < path.Count; i++) Line(path[i], path[i + 1], width, color);
        if (end is not { } e) return;
        // Bridges the gap from the last path point to the landing. When the end is that same
        // point, Line skips it for having no length.
        if (path.Count > 0) Line(path[^1], e, width, color);
        // The landing mark: a ring under the runner's feet.
        LandingMark(e - new Vector3(0, 0.9f, 0), color);
    }

    /// <summary>
    /// Callers pass the height of the feet, 0.9 units below the path's end. Screen y runs down, so
    /// the triangle's negative offsets put it above the ring, pointing at it.
    /// </summary>
    private void LandingMark(Vector3 world, Rgba color)
    {
        if (!camera.WorldToScreen(world, screen, out var at)) return;
        float w = 22f * scale, h = 9f * scale;
        overlay.RoundedRect(RectF.FromCenter(at, new Vector2(w, h)), h * 0.5f, color.WithAlpha(90), color, 2.5f * scale);
        overlay.Triangle(at + new Vector2(-5f * scale, -12f * scale), at + new Vector2(5f * scale, -12f * scale), at + new Vector2(0, -3f * scale), color);
    }

    // ------------------------------------------------------------------ the text panel

    private void DrawPanel(CourseView view, string title, string status, bool towardsRight)
    {
        float pad = 12f * scale;
        float size = 20f * scale;
        var panel = new RectF(pad, pad, 760f * scale, 118f * scale);
        overlay.RoundedRect(panel, 12f * scale, new Rgba(20, 28, 52, 200));
        overlay.Text(title, new Vector2(panel.X + pad, panel.Y + pad * 0.7f), size * 1.15f, Rgba.White, bold: true);
        overlay.Text(status, new Vector2(panel.X + pad, panel.Y + pad * 0.7f + size * 1.5f), size * 0.9f, new Rgba(200, 215, 240));
        overlay.Text("drag: move   wheel: zoom   arrows/WASD: move   F: fit   C: clear   Esc: quit\n" +
                     "click: jump, double jump and wall climb from there   left click: to the right, right click: to the left",
            new Vector2(panel.X + pad, panel.Y + pad * 0.7f + size * 2.7f), size * 0.8f, new Rgba(185, 200, 225));
        DrawLegend(pad, size);
        if (view.Error != null) DrawError(view.Error, pad, size);
    }

    private void DrawLegend(float pad, float size)
    {
        (string, Rgba)[] items =
        [
            ("trampoline", TrampolineColor), ("slide", SlideColor), ("rope", RopeColor), ("pole", PoleColor), ("swing", SwingColor),
            ("jump", JumpColor), ("double jump", DoubleJumpColor), ("wall climb", ClimbColor), ("hint", HintColor), ("coins", CoinColor), ("bonus coins", BonusCoinColor),
            ("waypoints", WaypointColor),
        ];
        float line = size * 0.95f;
        // Top right: the sky above a course is the emptiest part of the screen.
        float width = 170f * scale;
        // The height follows the number of entries: at scale 1, twelve rows of 19 pixels plus 12
        // of padding make 240.
        var box = new RectF(screen.X - pad - width, pad, width, line * items.Length + pad);
        overlay.RoundedRect(box, 10f * scale, new Rgba(20, 28, 52, 170));
        for (int i = 0; i < items.Length; i++)
        {
            var y = box.Y + pad * 0.5f + i * line;
            overlay.RoundedRect(new RectF(box.X + pad * 0.7f, y + line * 0.3f, 18f * scale, 5f * scale), 2f, items[i].Item2);
            overlay.Text(items[i].Item1, new Vector2(box.X + pad * 0.7f + 26f * scale, y), size * 0.8f, Rgba.White);
        }
    }

    private void DrawError(string error, float pad, float size)
    {
        // The limit of 90 counts characters, not pixels, so it does not follow the box width
        // computed below.
        var text = Wrap("This version is not shown (the last good one stays):\n" + error, 90);
        int lines = text.Count(ch => ch == '\n') + 1;
        float w = MathF.Min(screen.X - 2 * pad, 900f * scale);
        // The bottom edge stays one pad above the screen's, and the box grows upwards with the
        // line count. At scale 1, three lines give 3 * 20 * 1.2 + 24 = 96 pixels.
        var box = new RectF((screen.X - w) * 0.5f, screen.Y - pad - lines * size * 1.2f - 2 * pad, w, lines * size * 1.2f + 2 * pad);
        overlay.RoundedRect(box, 12f * scale, new Rgba(170, 30, 40, 235), new Rgba(255, 210, 210), 2.5f * scale);
        overlay.Text(text, new Vector2(box.X + pad, box.Y + pad), size * 0.95f, Rgba.White, bold: true);
    }

    /// <summary>Breaks a message into lines of at most <paramref name="width"/> characters at spaces.</summary>
    public static string Wrap(string text, int width)
    {
        var result = new System.Text.StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            // Existing line breaks are kept, except that empty lines at the very start vanish
            // because nothing has been written yet.
            if (result.Length > 0) result.Append('\n');
            int column = 0;
            foreach (var word in paragraph.Split(' '))
            {
                // The 1 is the joining space. With width 10, "jump over" takes 4 + 1 + 4 = 9 and
                // fits, but "it" would make 12 and starts a new line. A word longer than the width
                // is not split and overruns it on its own line.
                if (column > 0 && column + 1 + word.Length > width)
                {
                    result.Append('\n');
                    column = 0;
                }
                else if (column > 0)
                {
                    result.Append(' ');
                    column++;
                }
                result.Append(word);
                column += word.Length;
            }
        }
        return result.ToString();
    }

    // ------------------------------------------------------------------ primitives

    private void Line(Vector3 a, Vector3 b, float width, Rgba color)
    {
        // A segment with either end failing to project is dropped whole, not clipped.
        if (!camera.WorldToScreen(a, screen, out var pa) || !camera.WorldToScreen(b, screen, out var pb)) return;
        var d = pb - pa;
        float len = d.Length();
        // Dividing by a length near zero would give a useless or NaN normal.
        if (len < 0.01f) return;
        // The normal is half the width long, so adding and subtracting it gives the full
        // thickness: for d = (10, 0), width 4 and scale 1 it is (0, 2).
        var n = new Vector2(-d.Y, d.X) / len * (width * scale * 0.5f);
        overlay.Triangle(pa + n, pb + n, pb - n, color);
        overlay.Triangle(pa + n, pb - n, pa - n, color);
    }

    private void Quad(Vector3[] corners, Rgba fill, Rgba outline, float width)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            // All four corners must project before anything is drawn, so a quad never appears half
            // filled.
            if (!camera.WorldToScreen(corners[i], screen, out p[i])) return;
        }
        if (fill.A > 0)
        {
            // The two triangles share the diagonal from 0 to 2, which needs the corners in order
            // around the shape.
            overlay.Triangle(p[0], p[1], p[2], fill);
            overlay.Triangle(p[0], p[2], p[3], fill);
        }
        for (int i = 0; i < 4; i++) Line(corners[i], corners[(i + 1) % 4], width, outline);
    }

    private void Arrow(Vector3 from, Vector3 to, Rgba color)
    {
        Line(from, to, 3f, color);
        if (!camera.WorldToScreen(from, screen, out var a) || !camera.WorldToScreen(to, screen, out var b)) return;
        var d = b - a;
        // Under a pixel there is no usable direction, and normalizing a zero vector would give
        // NaN.
        if (d.LengthSquared() < 1f) return;
        d = Vector2.Normalize(d) * 10f * scale;
        var n = new Vector2(-d.Y, d.X) * 0.6f;
        // The tip reaches 10 scaled pixels past the projected end, and the base is 12 wide.
        overlay.Triangle(b + d, b + n, b - n, color);
    }

    private void Dot(Vector3 world, float radius, Rgba color)
    {
        if (!camera.WorldToScreen(world, screen, out var at)) return;
        float r = radius * scale;
        // A square whose corner radius is half its side comes out as a circle.
        overlay.RoundedRect(RectF.FromCenter(at, new Vector2(2 * r)), r, color, Shadow, 1.5f * scale);
    }

    private void Label(Vector3 world, string text, Rgba color, float size, float dy)
    {
        if (!camera.WorldToScreen(world, screen, out var at)) return;
        // The text's bottom edge sits dy scaled pixels from the point, so a negative dy lifts it
        // above the mark and a dy larger than the text size puts it below.
        overlay.Text(text, at + new Vector2(0, dy * scale), size * scale, color, TextAlign.Center, TextBaseline.Bottom, bold: true,
            outline: Shadow, outlineWidth: 2.5f * scale);
    }
}
