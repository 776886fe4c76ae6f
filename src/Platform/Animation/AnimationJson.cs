/*
 * Turns JSON text into skeletons, animation clips and animator controllers, refusing anything it
 * does not recognise instead of guessing. The Load methods read a file and hand its text to the
 * matching Parse method, which can also be called directly with text from another source. A Parse
 * method opens a JsonDocument, walks it with a Reader that knows the file name, and builds a path
 * such as tracks[2]("Knee").euler[0] along the way for error messages. Objects are checked for
 * unknown fields before their values are read. Values are copied into plain strings, numbers and
 * lists, because the document is disposed when the Parse method returns.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace LapRunners.Platform.Animation;

/// <summary>
/// Reads the skeleton, clip and controller files described in docs/animation-format.md.
/// Every error is an <see cref="AnimationDataException"/> naming the file and the field.
/// </summary>
public static class AnimationJson
{
    /// <summary>
    /// Comments and trailing commas are allowed for hand-edited files. Duplicate properties are
    /// refused because a lookup by name would return only one of them and drop the other unnoticed;
    /// the resulting JsonException is turned into a line error by Parse.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>
    /// Only the file name is passed on for errors in the content, while ReadFile reports the full
    /// path when the file itself cannot be read.
    /// </summary>
    public static Skeleton LoadSkeleton(string path) => ParseSkeleton(ReadFile(path), Path.GetFileName(path));
    public static AnimationClip LoadClip(string path) => ParseClip(ReadFile(path), Path.GetFileName(path));
    public static AnimatorController LoadController(string path) => ParseController(ReadFile(path), Path.GetFileName(path));

    /// <summary>Every *.json file of a folder, in name order.</summary>
    public static List<AnimationClip> LoadClips(string directory)
    {
        // A missing folder is an error, but an existing folder without json files gives an empty
        // list. One bad file stops the whole load.
        if (!Directory.Exists(directory))
            throw new AnimationDataException(directory, "(folder)", "clip folder not found");
        string[] files = Directory.GetFiles(directory, "*.json");
        // GetFiles promises no order. The ordinal sort makes the list order, and which of two
        // clashing files gets the blame, the same on every machine.
        Array.Sort(files, StringComparer.Ordinal);
        var clips = new List<AnimationClip>(files.Length);
        // Maps each clip name to the file that defined it, so that a clash can name both files.
        // Clip names come from the content, so two differently named files can still collide.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string f in files)
        {
            AnimationClip clip = LoadClip(f);
            if (names.TryGetValue(clip.Name, out string? other))
                throw new AnimationDataException(Path.GetFileName(f), "name", $"clip '{clip.Name}' is also defined in {other}");
            names[clip.Name] = Path.GetFileName(f);
            clips.Add(clip);
        }
        return clips;
    }

    // ------------------------------------------------------------ skeleton

    public static Skeleton ParseSkeleton(string json, string file)
    {
        using JsonDocument doc = Parse(json, file);
        var r = new Reader(file);
        JsonElement root = doc.RootElement;
        // The text "(document)" is a marker that Object looks for, so that an unknown top-level
        // field is reported by its bare name. The reads below pass an empty path for the same
        // effect.
        r.Object(root, "(document)", "name", "joints");
        string name = r.String(root, "", "name");
        JsonElement arr = r.Array(root, "", "joints");
        var joints = new List<SkeletonJoint>();
        // Holds the joints read so far, from name to position in the list. A joint is added only
        // after its own parent has been looked up, so a parent index is always smaller than the
        // child's and neither cycles nor self-parenting can arise.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        foreach (JsonElement j in arr.EnumerateArray())
        {
            string p = $"joints[{i}]";
            r.Object(j, p, "name", "parent", "position", "rotation", "quaternion");
            string jn = r.String(j, p, "name");
            if (index.ContainsKey(jn)) throw r.Error($"{p}.name", $"joint '{jn}' is declared twice");
            // From here on the path carries the name as well as the index, for example
            // joints[3]("Knee").parent, which is easier to find in a long file.
            p = $"joints[{i}](\"{jn}\")";
            // Stays -1 when parent is missing or null, which marks a root.
            int parent = -1;
            if (j.TryGetProperty("parent", out JsonElement pe) && pe.ValueKind != JsonValueKind.Null)
            {
                if (pe.ValueKind != JsonValueKind.String) throw r.Error($"{p}.parent", "must be a joint name or null");
                string pn = pe.GetString()!;
                // Fails for an unknown name and also for a joint that exists but comes later, so
                // files must list parents before children.
                if (!index.TryGetValue(pn, out parent))
                    throw r.Error($"{p}.parent", $"'{pn}' is not a joint declared before this one");
            }
            if (i == 0 && parent != -1) throw r.Error($"{p}.parent", "the first joint is the root and has no parent");
            // Together with the check above, this leaves exactly one root, at index 0.
            if (i > 0 && parent == -1) throw r.Error($"{p}.parent", "only the first joint may be the root");
            Vector3 pos = r.Vector3(j, p, "position");
            Quaternion rot = r.OptionalRotation(j, p);
            index[jn] = i;
            joints.Add(new SkeletonJoint(jn, parent, pos, rot));
            i++;
        }
        if (joints.Count == 0) throw r.Error("joints", "needs at least one joint");
        return new Skeleton(name, joints);
    }

    // ------------------------------------------------------------ clip

    public static AnimationClip ParseClip(string json, string file)
    {
        using JsonDocument doc = Parse(json, file);
        var r = new Reader(file);
        JsonElement root = doc.RootElement;
        r.Object(root, "(document)", "name", "length", "loop", "interpolation", "tracks", "rootPosition", "rootMotion");
        string name = r.String(root, "", "name");
        float length = r.Float(root, "", "length");
        // Float has already ruled out NaN and infinity, so only the sign is left to check. Length
        // must be settled before the tracks and root curves are read, because every key time is
        // compared with it.
        if (!(length > 0f)) throw r.Error("length", "must be a positive number of seconds");
        bool loop = r.OptionalBool(root, "", "loop", false);
        // The clip-wide default: a track or root curve without its own interpolation takes this
        // one, and a clip without one is linear.
        KeyInterpolation interp = r.OptionalInterpolation(root, "", KeyInterpolation.Linear);

        var tracks = new List<RotationTrack>();
        // Tracks may be left out altogether, for instance in a clip that only moves the root; the
        // list is then empty.
        if (root.TryGetProperty("tracks", out JsonElement ta))
        {
            if (ta.ValueKind != JsonValueKind.Array) throw r.Error("tracks", "must be an array");
            // AnimationClip refuses duplicate joints too, but checking here lets the error point
            // at the index of the second track.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (JsonElement t in ta.EnumerateArray())
            {
                string p = $"tracks[{i}]";
                r.Object(t, p, "joint", "interpolation", "euler", "quaternion");
                string joint = r.String(t, p, "joint");
                if (!seen.Add(joint)) throw r.Error($"{p}.joint", $"joint '{joint}' already has a track");
                p = $"tracks[{i}](\"{joint}\")";
                KeyInterpolation ti = r.OptionalInterpolation(t, p, interp);
                bool hasEuler = t.TryGetProperty("euler", out JsonElement eu);
                bool hasQuat = t.TryGetProperty("quaternion", out JsonElement qu);
                // Equal flags mean that both forms are present or that neither is, and both cases
                // are errors.
                if (hasEuler == hasQuat) throw r.Error(p, "needs exactly one of 'euler' or 'quaternion' keys");
                var keys = new List<RotationKey>();
                JsonElement ka = hasEuler ? eu : qu;
                string kp = $"{p}.{(hasEuler ? "euler" : "quaternion")}";
                if (ka.ValueKind != JsonValueKind.Array || ka.GetArrayLength() == 0) throw r.Error(kp, "must be a non-empty array of keys");
                int k = 0;
                foreach (JsonElement key in ka.EnumerateArray())
                {
                    string kk = $"{kp}[{k}]";
                    // Euler keys have four numbers and quaternion keys five, the time coming first
                    // in each.
                    float[] v = r.Numbers(key, kk, hasEuler ? 4 : 5, hasEuler ? "[time, x, y, z] in degrees" : "[time, x, y, z, w]");
                    // The first key is compared with -1, which every time from 0 up passes. Later
                    // keys are compared with the one just stored.
                    r.KeyTime(v[0], kk, length, keys.Count > 0 ? keys[^1].Time : -1f);
                    Quaternion q;
                    if (hasEuler) q = EulerAngles.ToQuaternion(v[1], v[2], v[3]);
                    else
                    {
                        q = new Quaternion(v[1], v[2], v[3], v[4]);
                        // The limit is on the squared length, so it refuses quaternions shorter
                        // than 0.0001. Normalising a zero quaternion would divide by zero and put
                        // NaN into the pose.
                        if (q.LengthSquared() < 1e-8f) throw r.Error(kk, "quaternion has zero length");
                        q = Quaternion.Normalize(q);
                    }
                    keys.Add(new RotationKey(v[0], q));
                    k++;
                }
                tracks.Add(new RotationTrack(joint, keys, ti));
                i++;
            }
        }
        // The root curves use the same key-time rules as the tracks. Null means the clip has no
        // such curve, in which case AnimationClip samples it as zero.
        PositionTrack? rootPos = r.OptionalPositionTrack(root, "rootPosition", interp, length);
        PositionTrack? rootMotion = r.OptionalPositionTrack(root, "rootMotion", interp, length);
        try
        {
            return new AnimationClip(name, length, loop, tracks, rootPos, rootMotion);
        }
        catch (ArgumentException e)
        {
            // AnimationClip and its curves report broken rules as ArgumentException. Wrapping it
            // keeps callers to one exception type and adds the file name, which the clip does not
            // know.
            throw r.Error("(clip)", e.Message);
        }
    }

    // ------------------------------------------------------------ controller

    public static AnimatorController ParseController(string json, string file)
    {
        using JsonDocument doc = Parse(json, file);
        var r = new Reader(file);
        JsonElement root = doc.RootElement;
        r.Object(root, "(document)", "name", "parameters", "layers");
        // Without a name the controller takes the file's, so runner.json gives "runner".
        var controller = new AnimatorController
        {
            Name = r.OptionalString(root, "", "name") ?? Path.GetFileNameWithoutExtension(file),
        };

        int i = 0;
        foreach (JsonElement pe in r.Array(root, "", "parameters").EnumerateArray())
        {
            string p = $"parameters[{i}]";
            r.Object(pe, p, "name", "type", "default");
            string name = r.String(pe, p, "name");
            p = $"parameters[{i}](\"{name}\")";
            string type = r.String(pe, p, "type");
            // Tells a missing default from a given one. Missing means 0 or false, while a default
            // of null counts as given and fails the type check.
            bool hasDefault = pe.TryGetProperty("default", out JsonElement d);
            // The type decides how the default is read, so "int" refuses 0.5 and "bool" refuses 1.
            // Type names are matched with exact case.
            AnimatorParameter param = type switch
            {
                "float" => AnimatorParameter.Float(name, hasDefault ? r.AsFloat(d, $"{p}.default") : 0f),
                "int" => AnimatorParameter.Int(name, hasDefault ? r.AsInt(d, $"{p}.default") : 0),
                "bool" => AnimatorParameter.Bool(name, hasDefault && r.AsBool(d, $"{p}.default")),
                "trigger" => hasDefault
                    ? throw r.Error($"{p}.default", "a trigger has no default")
                    : AnimatorParameter.Trigger(name),
                _ => throw r.Error($"{p}.type", $"'{type}' is not one of float, int, bool, trigger"),
            };
            controller.Parameters.Add(param);
            i++;
        }

        int l = 0;
        foreach (JsonElement le in r.Array(root, "", "layers").EnumerateArray())
        {
            string lp = $"layers[{l}]";
            r.Object(le, lp, "name", "weight", "blending", "mask", "defaultState", "states", "anyState");
            // A layer without blending, or with null, is an override layer; other text than the
            // two known words is refused below.
            string blending = r.OptionalString(le, lp, "blending") ?? "override";
            // The mask stays null when the field is absent, which keeps "no mask given" apart from
            // an empty array, read as an empty list.
            var layer = new AnimatorLayer
            {
                Name = r.String(le, lp, "name"),
                Weight = r.OptionalFloat(le, lp, "weight", 1f),
                Blending = blending switch
                {
                    "override" => LayerBlending.Override,
                    "additive" => LayerBlending.Additive,
                    _ => throw r.Error($"{lp}.blending", $"'{blending}' is not override or additive"),
                },
                Mask = le.TryGetProperty("mask", out JsonElement me) ? r.Strings(me, $"{lp}.mask") : null,
                DefaultState = r.String(le, lp, "defaultState"),
            };
            int s = 0;
            foreach (JsonElement se in r.Array(le, lp, "states").EnumerateArray())
            {
                string sp = $"{lp}.states[{s}]";
                r.Object(se, sp, "name", "clip", "blend", "speed", "speedParameter", "timeParameter", "behaviours", "transitions");
                string sn = r.String(se, sp, "name");
                sp = $"{lp}.states[{s}](\"{sn}\")";
                // Clip and blend are read independently of each other; blend stays null when the
                // field is absent.
                BlendTree1D? blend = null;
                if (se.TryGetProperty("blend", out JsonElement be))
                {
                    r.Object(be, $"{sp}.blend", "parameter", "children");
                    blend = new BlendTree1D { Parameter = r.String(be, $"{sp}.blend", "parameter") };
                    int c = 0;
                    foreach (JsonElement ce in r.Array(be, $"{sp}.blend", "children").EnumerateArray())
                    {
                        string cp = $"{sp}.blend.children[{c}]";
                        r.Object(ce, cp, "clip", "threshold");
                        // Children keep the order of the file; thresholds are neither sorted nor
                        // compared here.
                        blend.Children.Add(new BlendChild(r.String(ce, cp, "clip"), r.Float(ce, cp, "threshold")));
                        c++;
                    }
                }
                // Speed is 1 unless given, and missing behaviours become an empty list, not null.
                // The state is built before its transitions because ReadTransitions appends to the
                // list that the state already owns.
                var state = new AnimatorState
                {
                    Name = sn,
                    Clip = r.OptionalString(se, sp, "clip"),
                    Blend = blend,
                    Speed = r.OptionalFloat(se, sp, "speed", 1f),
                    SpeedParameter = r.OptionalString(se, sp, "speedParameter"),
                    TimeParameter = r.OptionalString(se, sp, "timeParameter"),
                    Behaviours = se.TryGetProperty("behaviours", out JsonElement bh) ? r.Strings(bh, $"{sp}.behaviours") : new List<string>(),
                };
                if (se.TryGetProperty("transitions", out JsonElement te))
                    ReadTransitions(r, te, $"{sp}.transitions", state.Transitions);
                layer.States.Add(state);
                s++;
            }
            // These transitions belong to the layer instead of one state, but have the same format
            // and reader as a state's own.
            if (le.TryGetProperty("anyState", out JsonElement ae))
                ReadTransitions(r, ae, $"{lp}.anyState", layer.AnyStateTransitions);
            controller.Layers.Add(layer);
            l++;
        }

        // Must come after all layers are read: a transition may name a state that appears further
        // down, so names of states, clips and parameters are taken as plain text up to this point.
        controller.Validate(file);
        return controller;
    }

    /// <summary>
    /// Appends to the given list in file order. The path is the caller's, so the same code reports
    /// errors under either a state's transitions or a layer's anyState.
    /// </summary>
    private static void ReadTransitions(Reader r, JsonElement arr, string path, List<AnimatorTransition> into)
    {
        if (arr.ValueKind != JsonValueKind.Array) throw r.Error(path, "must be an array");
        int i = 0;
        foreach (JsonElement te in arr.EnumerateArray())
        {
            string tp = $"{path}[{i}]";
            r.Object(te, tp, "to", "conditions", "exitTime", "duration", "offset", "canTransitionToSelf");
            // ExitTime is null when absent, which keeps it distinct from an exit time of 0. The
            // other optional fields fall back to fixed values.
            var t = new AnimatorTransition
            {
                Destination = r.String(te, tp, "to"),
                ExitTime = te.TryGetProperty("exitTime", out JsonElement ee) ? r.AsFloat(ee, $"{tp}.exitTime") : null,
                Duration = r.OptionalFloat(te, tp, "duration", DefaultDuration),
                Offset = r.OptionalFloat(te, tp, "offset", 0f),
                CanTransitionToSelf = r.OptionalBool(te, tp, "canTransitionToSelf", false),
            };
            if (te.TryGetProperty("conditions", out JsonElement ce))
            {
                if (ce.ValueKind != JsonValueKind.Array) throw r.Error($"{tp}.conditions", "must be an array");
                int c = 0;
                foreach (JsonElement cond in ce.EnumerateArray())
                {
                    t.Conditions.Add(ParseCondition(r, cond, $"{tp}.conditions[{c}]"));
                    c++;
                }
            }
            into.Add(t);
            i++;
        }
    }

    /// <summary>Crossfade used when a transition gives no duration.</summary>
    public const float DefaultDuration = 0.1f;

    /// <summary>
    /// "Name" (If), "!Name" (IfNot), "Name &gt; 0.5", "Name &lt; 0.5", "Name == 1", "Name != 1",
    /// or an object { "parameter", "mode", "threshold" }.
    /// </summary>
    private static AnimatorCondition ParseCondition(Reader r, JsonElement e, string path)
    {
        // The object form spells out the mode by name and can carry a threshold, 0 if left out.
        if (e.ValueKind == JsonValueKind.Object)
        {
            r.Object(e, path, "parameter", "mode", "threshold");
            string mode = r.String(e, path, "mode");
            // TryParse also accepts numbers written as text, even ones that match no member, so
            // IsDefined is needed to turn those away. Case must match: "greater" is refused.
            if (!Enum.TryParse(mode, ignoreCase: false, out ConditionMode m) || !Enum.IsDefined(m))
                throw r.Error($"{path}.mode", $"'{mode}' is not one of If, IfNot, Greater, Less, Equals, NotEqual");
            return new AnimatorCondition(m, r.String(e, path, "parameter"), r.OptionalFloat(e, path, "threshold", 0f));
        }
        if (e.ValueKind != JsonValueKind.String) throw r.Error(path, "must be a string such as \"OnGround\" or \"YVelocity < 0\", or an object");
        string text = e.GetString()!.Trim();
        // Runs of spaces count as one, so "Speed  >  0.5" still gives three parts. The operator is
        // recognised only as a part of its own, which is why spaces around it are required.
        string[] parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 1)
        {
            // "!OnGround" becomes IfNot on "OnGround". A lone "!" leaves an empty name and is
            // refused below.
            bool not = parts[0].StartsWith('!');
            string name = not ? parts[0][1..] : parts[0];
            if (name.Length == 0) throw r.Error(path, $"'{text}' names no parameter");
            return new AnimatorCondition(not ? ConditionMode.IfNot : ConditionMode.If, name);
        }
        if (parts.Length == 3)
        {
            ConditionMode? mode = parts[1] switch
            {
                ">" => ConditionMode.Greater,
                "<" => ConditionMode.Less,
                "==" => ConditionMode.Equals,
                "!=" => ConditionMode.NotEqual,
                _ => null,
            };
            if (mode == null) throw r.Error(path, $"'{parts[1]}' in '{text}' is not one of > < == !=");
            // The invariant culture makes "0.5" read the same on machines that use a decimal
            // comma. TryParse accepts "NaN" and turns a huge number such as 1e50 into infinity,
            // hence the finite check.
            if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float th) || !float.IsFinite(th))
                throw r.Error(path, $"'{parts[2]}' in '{text}' is not a number");
            return new AnimatorCondition(mode.Value, parts[0], th);
        }
        // Reached with no parts, two parts or more than three, so blank text and "! OnGround" end
        // up here.
        throw r.Error(path, $"'{text}' is not of the form \"Name\", \"!Name\" or \"Name op number\" (spaces around the operator)");
    }

    // ------------------------------------------------------------ plumbing

    private static string ReadFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing files and folders are kinds of IOException, so they arrive here too. The
            // cause is kept as the inner exception.
            throw new AnimationDataException(path, "(file)", e.Message, e);
        }
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it; elements taken from it cannot be
    /// used after that.
    /// </summary>
    private static JsonDocument Parse(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new AnimationDataException(file, $"line {(e.LineNumber ?? 0) + 1}", $"not valid JSON: {e.Message}", e);
        }
    }

    private sealed class Reader(string file)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw inside switch
        /// and conditional expressions.
        /// </summary>
        public AnimationDataException Error(string field, string problem) => new(file, field.TrimStart('.'), problem);

        /// <summary>
        /// An empty path stands for the top level: "" and "length" give "length", while "tracks[0]"
        /// and "joint" give "tracks[0].joint".
        /// </summary>
        private static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

        /// <summary>Unknown fields are errors: a misspelt key would otherwise be silently ignored.</summary>
        public void Object(JsonElement e, string path, params string[] allowed)
        {
            // Callers run this before reading fields, because looking up a property on an element
            // that is not an object throws InvalidOperationException, which would carry neither
            // file nor field.
            if (e.ValueKind != JsonValueKind.Object) throw Error(path, "must be an object");
            foreach (JsonProperty p in e.EnumerateObject())
                if (System.Array.IndexOf(allowed, p.Name) < 0)
                    throw Error(path == "(document)" ? p.Name : Join(path, p.Name), $"unknown field (expected one of {string.Join(", ", allowed)})");
        }

        /// <summary>
        /// Blank text is refused as well as empty text. The value is returned untrimmed, so spaces
        /// around a name stay part of it and count when names are compared.
        /// </summary>
        public string String(JsonElement obj, string path, string name)
        {
            if (!obj.TryGetProperty(name, out JsonElement v)) throw Error(Join(path, name), "is missing");
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Error(Join(path, name), "must be a non-empty string");
            return v.GetString()!;
        }

        /// <summary>
        /// Missing and null both give null, but a blank string is still an error.
        /// </summary>
        public string? OptionalString(JsonElement obj, string path, string name)
        {
            if (!obj.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Error(Join(path, name), "must be a non-empty string");
            return v.GetString();
        }

        public float Float(JsonElement obj, string path, string name)
        {
            if (!obj.TryGetProperty(name, out JsonElement v)) throw Error(Join(path, name), "is missing");
            return AsFloat(v, Join(path, name));
        }

        /// <summary>
        /// The fallback applies only when the field is absent. Unlike with OptionalString, an
        /// explicit null is an error; OptionalBool works the same way.
        /// </summary>
        public float OptionalFloat(JsonElement obj, string path, string name, float fallback) =>
            obj.TryGetProperty(name, out JsonElement v) ? AsFloat(v, Join(path, name)) : fallback;

        public bool OptionalBool(JsonElement obj, string path, string name, bool fallback) =>
            obj.TryGetProperty(name, out JsonElement v) ? AsBool(v, Join(path, name)) : fallback;

        public float AsFloat(JsonElement v, string path)
        {
            // The kind is tested first because TryGetSingle throws on anything but a number. A
            // number too large for a float, such as 1e50, comes back as infinity and is caught by
            // the finite check.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)) throw Error(path, "must be a number");
            return f;
        }

        public int AsInt(JsonElement v, string path)
        {
            // Fractions and values outside the 32-bit range fail here, so 1.5 and 3000000000 are
            // both refused, not rounded or wrapped.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Error(path, "must be a whole number");
            return i;
        }

        public bool AsBool(JsonElement v, string path) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(path, "must be true or false"),
        };

        public JsonElement Array(JsonElement obj, string path, string name)
        {
            if (!obj.TryGetProperty(name, out JsonElement v)) throw Error(Join(path, name), "is missing");
            if (v.ValueKind != JsonValueKind.Array) throw Error(Join(path, name), "must be an array");
            return v;
        }

        /// <summary>
        /// An empty array is valid and gives an empty list; one blank or non-string entry fails the
        /// whole array with its index.
        /// </summary>
        public List<string> Strings(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Error(path, "must be an array of strings");
            var list = new List<string>();
            int i = 0;
            foreach (JsonElement s in v.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(s.GetString())) throw Error($"{path}[{i}]", "must be a non-empty string");
                list.Add(s.GetString()!);
                i++;
            }
            return list;
        }

        /// <summary>
        /// Requires exactly count entries. The shape text is used only in the error message, so the
        /// two must be changed together.
        /// </summary>
        public float[] Numbers(JsonElement v, string path, int count, string shape)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Error(path, $"must be {shape}");
            var result = new float[count];
            int i = 0;
            // The index on the left is evaluated before the right side runs, so the value is
            // stored at the old i and i++ takes effect afterwards: the first number goes to
            // result[0], is reported as [0], and leaves i at 1.
            foreach (JsonElement n in v.EnumerateArray()) result[i] = AsFloat(n, $"{path}[{i++}]");
            return result;
        }

        public Vector3 Vector3(JsonElement obj, string path, string name)
        {
            // The field is required: a joint without a position is an error and is not placed at
            // zero.
            if (!obj.TryGetProperty(name, out JsonElement v)) throw Error(Join(path, name), "is missing");
            float[] n = Numbers(v, Join(path, name), 3, "[x, y, z]");
            return new Vector3(n[0], n[1], n[2]);
        }

        public Quaternion OptionalRotation(JsonElement obj, string path)
        {
            bool e = obj.TryGetProperty("rotation", out JsonElement ev);
            bool q = obj.TryGetProperty("quaternion", out JsonElement qv);
            // Two rotations could contradict each other, so neither is preferred. With neither
            // given, the result is the identity, meaning no rotation.
            if (e && q) throw Error(path, "give 'rotation' (Euler degrees) or 'quaternion', not both");
            if (e)
            {
                float[] n = Numbers(ev, Join(path, "rotation"), 3, "[x, y, z] in degrees");
                return EulerAngles.ToQuaternion(n[0], n[1], n[2]);
            }
            if (q)
            {
                float[] n = Numbers(qv, Join(path, "quaternion"), 4, "[x, y, z, w]");
                var quat = new Quaternion(n[0], n[1], n[2], n[3]);
                // The same limit as for quaternion keys in clips, and for the same reason: a zero
                // quaternion cannot be normalised.
                if (quat.LengthSquared() < 1e-8f) throw Error(Join(path, "quaternion"), "has zero length");
                return Quaternion.Normalize(quat);
            }
            return Quaternion.Identity;
        }

        public KeyInterpolation OptionalInterpolation(JsonElement obj, string path, KeyInterpolation fallback)
        {
            // A null value counts as absent, so it also takes the fallback, which is the clip's
            // setting for tracks and root curves.
            string? s = OptionalString(obj, path, "interpolation");
            return s switch
            {
                null => fallback,
                "linear" => KeyInterpolation.Linear,
                "smooth" => KeyInterpolation.Smooth,
                _ => throw Error(Join(path, "interpolation"), $"'{s}' is not linear or smooth"),
            };
        }

        public void KeyTime(float time, string path, float length, float previous)
        {
            // The small allowance lets a last key written with rounding still match the clip's
            // end: with length 1, 1.00005 passes and 1.001 fails. AnimationClip's curves use the
            // same margin, so the two must stay in step or keys accepted here would be refused
            // there.
            if (time < 0f || time > length + 1e-4f) throw Error(path, $"time {Fmt(time)} is outside the clip (0..{Fmt(length)} s)");
            // Times must strictly rise, so keys at 0, 0.5 and 0.5 fail at the third. Sampling
            // relies on this for its binary search and for segments with a length above zero.
            if (!(time > previous)) throw Error(path, $"time {Fmt(time)} is not after the previous key ({Fmt(previous)})");
        }

        public PositionTrack? OptionalPositionTrack(JsonElement root, string name, KeyInterpolation fallback, float length)
        {
            if (!root.TryGetProperty(name, out JsonElement v)) return null;
            KeyInterpolation interp = fallback;
            JsonElement keysEl = v;
            string kp = name;
            // Two forms are accepted: a bare array of keys, or an object that holds the keys and
            // may set its own interpolation. The key path follows the form, for example
            // rootMotion[0] or rootMotion.keys[0].
            if (v.ValueKind == JsonValueKind.Object)
            {
                Object(v, name, "interpolation", "keys");
                interp = OptionalInterpolation(v, name, fallback);
                keysEl = Array(v, name, "keys");
                kp = $"{name}.keys";
            }
            // Also catches a value that is neither array nor object, including null, so only
            // leaving the field out means no curve.
            if (keysEl.ValueKind != JsonValueKind.Array || keysEl.GetArrayLength() == 0) throw Error(kp, "must be a non-empty array of [time, x, y, z] keys");
            var keys = new List<PositionKey>();
            int k = 0;
            foreach (JsonElement key in keysEl.EnumerateArray())
            {
                string kk = $"{kp}[{k}]";
                float[] n = Numbers(key, kk, 4, "[time, x, y, z]");
                KeyTime(n[0], kk, length, keys.Count > 0 ? keys[^1].Time : -1f);
                keys.Add(new PositionKey(n[0], new Vector3(n[1], n[2], n[3])));
                k++;
            }
            return new PositionTrack(keys, interp);
        }

        /// <summary>
        /// At most three decimals and always a point, so 1.25 shows as "1.25" and 2 as "2" whatever
        /// the machine's culture.
        /// </summary>
        private static string Fmt(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
