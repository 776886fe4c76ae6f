/*
 * Records the user's runner in a time trial, keeps the best run of each course and replays it
 * beside the user. GhostManager works from events: a new level loads and poses the stored ghost,
 * the race start opens a recording, Update adds samples and moves the ghost, and the timed finish
 * hands the run to GhostStore. GhostStore compares times and keeps the better run in a file, or in
 * memory when there is no folder to write to. GhostFile turns a run into bytes and back. Samples
 * carry no race time: sample i stands for i * interval, and both recording and replay rely on
 * that.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>One moment of a recorded run: where the runner was, where it faced and what it was playing.</summary>
public struct GhostSample
{
    public Vector3 position;
    /// <summary>Heading around y in degrees.</summary>
    public float yaw;
    /// <summary>Index into <see cref="GhostRun.states"/>.</summary>
    public ushort state;
    /// <summary>
    /// The animator's normalized time within the state, not seconds; Pose hands it back to Play.
    /// </summary>
    public float stateTime;
}

/// <summary>A recorded time trial: samples at a fixed interval from the start of the race timer.</summary>
public sealed class GhostRun
{
    public string course = "";
    /// <summary>
    /// Stays 0 until the finish supplies the final time. Read refuses a file whose time is not
    /// above 0.
    /// </summary>
    public float time;
    public float interval = GhostFile.DefaultInterval;
    public int character;
    public List<string> states = new();
    public List<GhostSample> samples = new();
}

/// <summary>
/// The ghost file: "LRGHOST" and a zero byte, a version, the course, the run's time, the sample interval,
/// the body, the animation state names, the samples, and an FNV-1a checksum of everything before it.
/// Little-endian throughout. A file that is not exactly this (foreign, cut short, changed) is refused.
/// </summary>
public static class GhostFile
{
    /// <summary>
    /// Read accepts only this number, so a change to the layout needs a new one, and older files
    /// are then refused.
    /// </summary>
    public const ushort Version = 1;
    public const float DefaultInterval = 0.05f;
    public const string Extension = ".ghost";
    private static readonly byte[] Magic = "LRGHOST\0"u8.ToArray();
    /// <summary>
    /// 36000 samples, which is 30 minutes at the default 20 samples a second. It limits what Read
    /// will reserve memory for.
    /// </summary>
    private const int MaxSamples = 20 * 60 * 30;
    private const int MaxStates = 512;
    private const int MaxText = 256;

    /// <summary>
    /// The order and width of the fields here must match Read exactly. Each sample takes 22 bytes:
    /// five floats and a two-byte state index.
    /// </summary>
    public static byte[] Write(GhostRun run)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            WriteText(w, run.course);
            w.Write(run.time);
            w.Write(run.interval);
            // The body id has one byte in the file, so 300 is stored as 255 and -1 as 0.
            w.Write((byte)Math.Clamp(run.character, 0, 255));
            w.Write((ushort)run.states.Count);
            foreach (var s in run.states) WriteText(w, s);
            w.Write(run.samples.Count);
            foreach (var s in run.samples)
            {
                w.Write(s.position.X);
                w.Write(s.position.Y);
                w.Write(s.position.Z);
                w.Write(s.yaw);
                w.Write(s.state);
                w.Write(s.stateTime);
            }
        }
        var body = ms.ToArray();
        var all = new byte[body.Length + 4];
        body.CopyTo(all, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(body.Length), Fnv(body));
        return all;
    }

    private static void WriteText(BinaryWriter w, string s)
    {
        // The limit counts characters but the prefix counts UTF-8 bytes: "é" is written as length
        // 2 and two bytes.
        var bytes = Encoding.UTF8.GetBytes(s.Length > MaxText ? s[..MaxText] : s);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Reads a ghost; null with the reason when the bytes are not a sound ghost file.</summary>
    public static GhostRun? Read(ReadOnlySpan<byte> data, out string problem)
    {
        problem = "";
        // The shortest length let through is 14 bytes: 8 of magic, 2 of version and 4 of checksum.
        // That makes the slices below and the version read valid.
        if (data.Length < Magic.Length + 6 || !data[..Magic.Length].SequenceEqual(Magic)) { problem = "not a ghost file"; return null; }
        var body = data[..^4];
        // Compared before parsing, so ordinary damage is reported as damage and not as some odd
        // field value.
        if (Fnv(body) != BinaryPrimitives.ReadUInt32LittleEndian(data[^4..])) { problem = "checksum does not match (damaged)"; return null; }
        var r = new SpanReader(body[Magic.Length..]);
        try
        {
            ushort version = r.U16();
            if (version != Version) { problem = "version " + version.ToString(CultureInfo.InvariantCulture) + " is not " + Version.ToString(CultureInfo.InvariantCulture); return null; }
            // Initializers run in the order written, and each call moves the reader on, so
            // reordering these would read the wrong bytes.
            var run = new GhostRun { course = r.Text(), time = r.F32(), interval = r.F32(), character = r.U8() };
            // Written as !(x > 0) because NaN fails each comparison and is refused too, which x <=
            // 0 would let through.
            if (!(run.time > 0) || !float.IsFinite(run.time) || !(run.interval >= 0.005f && run.interval <= 1f)) { problem = "time or interval out of range"; return null; }
            int states = r.U16();
            if (states > MaxStates) { problem = "too many animation states"; return null; }
            for (int i = 0; i < states; i++) run.states.Add(r.Text());
            int count = r.I32();
            // Checked before Capacity is set, so a wild count reserves nothing. At least one
            // sample is required because Pose reads index 0.
            if (count < 1 || count > MaxSamples) { problem = "sample count out of range"; return null; }
            run.samples.Capacity = count;
            for (int i = 0; i < count; i++)
            {
                var s = new GhostSample { position = new Vector3(r.F32(), r.F32(), r.F32()), yaw = r.F32(), state = r.U16(), stateTime = r.F32() };
                // With an empty state table, index 0 is still accepted; Pose then finds no name
                // for it and moves the ghost without playing a state.
                if (!float.IsFinite(s.position.X) || !float.IsFinite(s.position.Y) || !float.IsFinite(s.position.Z) || !float.IsFinite(s.yaw) ||
                    !float.IsFinite(s.stateTime) || s.state >= Math.Max(1, states)) { problem = "sample " + i.ToString(CultureInfo.InvariantCulture) + " is out of range"; return null; }
                run.samples.Add(s);
            }
            if (!r.AtEnd) { problem = "bytes after the samples"; return null; }
            return run;
        }
        catch (EndOfStreamException)
        {
            problem = "cut short";
            return null;
        }
    }

    private static uint Fnv(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        // XOR comes before the multiplication, as FNV-1a requires, and the product has to wrap at
        // 32 bits.
        foreach (var b in bytes) h = (h ^ b) * 16777619;
        return h;
    }

    private ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int at;

        public readonly bool AtEnd => at == data.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Each read passes through here. Too few bytes left throws before the position moves,
            // and Read turns that into "cut short".
            if (n < 0 || at + n > data.Length) throw new EndOfStreamException();
            var s = data.Slice(at, n);
            at += n;
            return s;
        }

        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public string Text()
        {
            int n = U16();
            // 1024 bytes, enough for 256 characters at UTF-8's longest form of 4 bytes. A longer
            // text is also reported as "cut short".
            if (n > MaxText * 4) throw new EndOfStreamException();
            return Encoding.UTF8.GetString(Take(n));
        }
    }
}

/// <summary>The best ghost of each course, kept as files in the data folder ("ghosts/COURSE.ghost").</summary>
public static class GhostStore
{
    /// <summary>The folder of the ghost files; none keeps ghosts for this run only.</summary>
    public static string? Folder()
    {
        // A copy of the game that writes no saves (another copy holds the folder) writes no ghosts either.
        var prefs = Prefs.Current.FilePath;
        // Null tells both Load and SaveIfBetter to use the in-memory runs instead of files.
        return prefs == null || Prefs.Current.IsReadOnly ? null : Path.Combine(Path.GetDirectoryName(prefs)!, "ghosts");
    }

    // Ghosts of a run without a data folder: kept with the scene.
    private sealed class Kept
    {
        public readonly Dictionary<string, GhostRun> runs = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, GhostRun> memory => SharedObjects.Of<Kept>().runs;

    /// <summary>
    /// Replaces other characters one for one: "sky run/2" becomes "sky_run_2.ghost". Different
    /// courses can therefore map to the same file, which is why Load also compares the course name
    /// stored inside.
    /// </summary>
    public static string FileName(string course)
    {
        var sb = new StringBuilder(course.Length);
        foreach (char c in course) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        return (sb.Length == 0 ? "course" : sb.ToString()) + GhostFile.Extension;
    }

    /// <summary>The stored ghost of a course; a damaged file or one of another course is ignored with a log line.</summary>
    public static GhostRun? Load(string course)
    {
        var folder = Folder();
        // Returns the stored object itself, not a copy, so callers must not change it.
        if (folder == null) return memory.TryGetValue(course, out var m) ? m : null;
        var path = Path.Combine(folder, FileName(course));
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("ghost: " + path + " cannot be read (" + e.Message + "); no ghost this run");
            return null;
        }
        var run = GhostFile.Read(bytes, out var problem);
        if (run == null)
        {
            Log.Warn("ghost: " + path + " is ignored: " + problem);
            return null;
        }
        if (run.course != course)
        {
            Log.Warn("ghost: " + path + " is ignored: it was recorded on '" + AdsMgr.Shown(run.course) + "', not '" + course + "'");
            return null;
        }
        return run;
    }

    /// <summary>Keeps the run when it beats the stored ghost (or there is none); true when it was kept.</summary>
    public static bool SaveIfBetter(GhostRun run)
    {
        var old = Load(run.course);
        // A tie keeps the older ghost. Load gives null for a missing, unreadable, damaged or
        // foreign file, so in those cases the new run goes on to be stored.
        if (old != null && old.time <= run.time) return false;
        var folder = Folder();
        if (folder == null)
        {
            memory[run.course] = run;
            return true;
        }
        var path = Path.Combine(folder, FileName(run.course));
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.Write(path, GhostFile.Write(run));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("ghost: " + path + " cannot be written (" + e.Message + "); the run is not kept");
            return false;
        }
        Log.Write("ghost: new best on " + run.course + " (" + run.time.ToString("0.00", CultureInfo.InvariantCulture) + " s) kept as " + path);
        return true;
    }
}

/// <summary>
/// In a time trial: records the user's runner at a fixed rate of race time, keeps the run as the course's
/// ghost when it is the best, and replays the best so far as a translucent runner beside the user's.
/// </summary>
public sealed class GhostManager : Behaviour
{
    public static GhostManager? Instance => SharedObjects.Find<GhostManager>();

    /// <summary>
    /// Must not change during a race: the recording takes its value at the start, while Update
    /// keeps stepping by this field.
    /// </summary>
    public float interval = GhostFile.DefaultInterval;
    /// <summary>Depth of the ghost beside the user's runner (the user runs in front).</summary>
    public float ghostZ = 0.6f;
    public Rgba ghostColor = new(150, 220, 255, 110);
    /// <summary>The body templates by character id ("Character0"...).</summary>
    public List<GameObject> bodyTemplates = new();

    /// <summary>
    /// Set only from the race start until the finish or the next level. Its samples and states stay
    /// empty until OnRaceTimed copies them in.
    /// </summary>
    private GhostRun? recording;
    /// <summary>
    /// Room for 7200 samples, 6 minutes at the default interval. Update stops adding at this
    /// capacity, so the list does not grow during a race.
    /// </summary>
    private readonly List<GhostSample> buffer = new(20 * 60 * 6);
    /// <summary>
    /// Maps a state name to its position in stateNames; the two are filled and cleared together.
    /// </summary>
    private readonly Dictionary<string, ushort> stateIndex = new(StringComparer.Ordinal);
    private readonly List<string> stateNames = new();
    private float nextSample;
    private Controller? user;
    private GhostRun? replay;
    private GameObject? ghost;
    private AnimatorComponent? ghostAnim;
    private string course = "";
    // The race clock still shows the last run's time until the countdown ends.
    private bool raceStarted;

    public GameObject? GhostObject => ghost;

    public GhostRun? Replaying => replay;

    public bool IsRecording => recording != null;

    protected override void Awake() => Scene.Shared.Set(this);

    protected override void Start()
    {
        GameManager.GameStartedEvent += OnGameStarted;
        GameManager.LevelCreatedEvent += OnLevelCreated;
        MapRecordManager.Instance.RaceTimed += OnRaceTimed;
    }

    protected override void OnDestroy()
    {
        // The GameManager events are static and would go on calling this object after its
        // destruction if the handlers stayed attached.
        GameManager.GameStartedEvent -= OnGameStarted;
        GameManager.LevelCreatedEvent -= OnLevelCreated;
        MapRecordManager.Instance.RaceTimed -= OnRaceTimed;
        Scene.Shared.Release(this);
    }

    private static string CourseName(GameManager gm)
    {
        int i = gm.currentMapIndex;
        // An index outside the list still gets a usable name: index 2 without an entry becomes
        // "map3".
        return i >= 0 && i < gm.levelNames.Count ? gm.levelNames[i] : "map" + (i + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A new course copy: the ghost of that course (if any) waits at its first sample.</summary>
    private void OnLevelCreated(Level level)
    {
        // Cleanup comes before the mode check, so leaving record mode also drops the old ghost and
        // any unfinished recording.
        recording = null;
        raceStarted = false;
        RemoveGhost();
        var gm = GameManager.Instance;
        if (gm == null || !gm.IsInRecordMode()) return;
        course = CourseName(gm);
        // The ghost is loaded only here, so a new best run appears as the ghost when the next
        // level is created.
        replay = GhostStore.Load(course);
        if (replay != null) CreateGhost(replay);
    }

    private void OnGameStarted(Level level)
    {
        var gm = GameManager.Instance;
        if (gm == null || !gm.IsInRecordMode()) return;
        // Set before the runner is looked up, so the ghost still runs when no user runner is
        // found.
        raceStarted = true;
        user = gm.UserRunner;
        if (user == null) return;
        buffer.Clear();
        stateIndex.Clear();
        stateNames.Clear();
        recording = new GhostRun { course = course, interval = interval, character = user.GetActiveCharacterId() };
        nextSample = 0f;
    }

    protected override void Update()
    {
        float t = raceStarted ? MapRecordManager.Instance.timer : 0f;
        if (recording != null && user != null && MapRecordManager.Instance.timerActive)
        {
            // A long frame can cover several intervals. Going from 0.04 to 0.16 adds the samples
            // due at 0.05, 0.10 and 0.15, each with the current pose, which keeps index and time
            // in step. The small tolerance absorbs rounding from the repeated addition.
            while (nextSample <= t + 1e-5f && buffer.Count < buffer.Capacity)
            {
                buffer.Add(Sample(user));
                nextSample += interval;
            }
        }
        if (ghost != null && replay != null) Pose(t);
    }

    private GhostSample Sample(Controller c)
    {
        var anim = c.currentAnim;
        string state = anim?.CurrentState ?? "";
        // A new state gets the next free number: Run, Jump, Run is stored as 0, 1, 0.
        if (!stateIndex.TryGetValue(state, out var id))
        {
            id = (ushort)stateNames.Count;
            stateIndex[state] = id;
            stateNames.Add(state);
        }
        // Taken from the visible body when there is one, since the ghost is built from a body
        // template too.
        var model = c.activeCharacter?.Transform ?? c.Transform;
        return new GhostSample
        {
            position = model.Position,
            yaw = YawOf(model.Rotation),
            state = id,
            stateTime = anim?.CurrentNormalizedTime ?? 0f,
        };
    }

    private static float YawOf(Quaternion q)
    {
        // Heading of the turned +Z axis: facing +Z gives 0 and +X gives 90, within -180 to 180.
        // Tilt does not disturb it as it would an Euler angle.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    private void OnRaceTimed(int mapID, float time, bool best)
    {
        var run = recording;
        // Cleared before the checks, so whichever way this ends, the recording is over and a
        // second call does nothing.
        recording = null;
        if (run == null || buffer.Count == 0) return;
        var gm = GameManager.Instance;
        if (gm == null || !gm.IsInRecordMode() || gm.currentMapIndex != mapID) return;
        run.time = time;
        // Copies are needed because the next race start clears both lists, which would also empty
        // a run kept in memory.
        run.samples = new List<GhostSample>(buffer);
        run.states = new List<string>(stateNames);
        GhostStore.SaveIfBetter(run);
    }

    private void CreateGhost(GhostRun run)
    {
        // Without templates ghost stays null, and Update then skips Pose.
        if (bodyTemplates.Count == 0) return;
        var template = bodyTemplates[Math.Clamp(run.character, 0, bodyTemplates.Count - 1)];
        ghost = Scene.Instantiate(template);
        ghost.Name = "Ghost";
        StoreModelScript.DisplayOnly(ghost);
        var shirt = new Material { Name = "Ghost", Color = ghostColor, Transparent = true };
        foreach (var r in ghost.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // Works on a clone so that the tint does not reach a material shared with the
            // template.
            var m = r.Material?.Clone() ?? new Material { Color = r.Color };
            m.MainTexture = null;
            // One part own colour to two parts ghost colour: red 60 with ghost red 150 gives (60 +
            // 300) / 3 = 120. An average of bytes fits a byte, so the casts lose nothing.
            m.Color = new Rgba((byte)((m.Color.R + 2 * ghostColor.R) / 3), (byte)((m.Color.G + 2 * ghostColor.G) / 3), (byte)((m.Color.B + 2 * ghostColor.B) / 3), ghostColor.A);
            m.Transparent = true;
            r.Material = r.GameObject.Name == "Body" ? shirt : m;
            r.CastsShadow = false;
        }
        ghostAnim = ghost.GetComponent<AnimatorComponent>();
        if (ghostAnim != null) ghostAnim.ExternallyDriven = true;
        // Posed at once; otherwise it would stand where the template puts it until the next
        // Update.
        Pose(0f);
    }

    private void Pose(float t)
    {
        var run = replay!;
        var s = run.samples;
        float f = t / run.interval;
        // At t = 0.12 and interval 0.05, f is 2.4, so samples 2 and 3 are blended with u = 0.4.
        // Past the end i and j are both the last sample, and the ghost waits there.
        int i = Math.Clamp((int)f, 0, s.Count - 1);
        int j = Math.Min(i + 1, s.Count - 1);
        float u = Math.Clamp(f - i, 0f, 1f);
        var a = s[i];
        var b = s[j];
        var p = Vector3.Lerp(a.position, b.position, u);
        p.Z = ghostZ;
        ghost!.Transform.Position = p;
        // Turns the short way round: from 170 to -170 gives (-340 + 540) % 360 - 180 = 20, not
        // -340. Adding 540 keeps the left side of % from going negative for headings within -180
        // to 180.
        float dy = ((b.yaw - a.yaw + 540f) % 360f) - 180f;
        ghost.Transform.EulerAngles = new Vector3(0, a.yaw + dy * u, 0);
        if (ghostAnim != null && a.state < run.states.Count)
        {
            // Blends only while the same state moves forward. When a loop restarts, say 0.95 to
            // 0.05, or the state changes, the earlier time is held so the animation does not run
            // backwards.
            float st = a.state == b.state && b.stateTime >= a.stateTime ? a.stateTime + (b.stateTime - a.stateTime) * u : a.stateTime;
            ghostAnim.Play(run.states[a.state], 0, st);
        }
    }

    private void RemoveGhost()
    {
        // The ghost may already have been destroyed elsewhere. The references are cleared either
        // way, which stops Update from posing it.
        if (ghost != null && !ghost.IsDestroyed) Destroy(ghost);
        ghost = null;
        ghostAnim = null;
        replay = null;
    }
}
