/*
 * Turns a seed into one mutated level file. Make picks a file from the corpus, then damages its
 * bytes, cuts it short, or parses it and applies one to three edits to the JSON tree. The edits
 * find their places through Tree, which indexes the values with their parents and must be
 * invalidated after each change. Repeated keys and raw number text are only noted during editing
 * and appear when Tree.Write produces the text. All choices draw from one seeded Random, so
 * adding, removing or reordering a draw changes what existing seeds produce.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gloam.Testing;

/// <summary>One file of the content folder as the fuzzer changes it.</summary>
public sealed record LevelFile(string RelativePath, byte[] Bytes)
{
    /// <summary>
    /// Decoded again on each read. Bytes that are not valid UTF-8 come out as replacement
    /// characters, so work that needs the exact content must use Bytes.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>
    /// The match is case-sensitive and expects a forward slash, so RelativePath must be built with
    /// one on each platform. A path with neither this prefix nor the template one is neither kind.
    /// </summary>
    public bool IsScene => RelativePath.StartsWith("scenes/", StringComparison.Ordinal);

    public bool IsTemplate => RelativePath.StartsWith("templates/", StringComparison.Ordinal);

    /// <summary>The name level data knows the file by ("kit_test", "Shell").</summary>
    public string Name => Path.GetFileNameWithoutExtension(RelativePath);
}

/// <summary>A mutated file: which shipped file it came from, the bytes to put in its place, and what was done.</summary>
public sealed record Mutant(int Seed, LevelFile Original, byte[] Bytes, IReadOnlyList<string> Changes);

/// <summary>
/// Makes hostile variants of level files from a seed, the way a careless or hostile level designer
/// (or a damaged disk) would: bytes flipped, files cut short, keys deleted and given twice, values
/// of the wrong kind, extreme numbers, deep nesting, long strings, unknown names and paths that try
/// to leave the content folder. The same seed always gives the same mutant.
/// </summary>
public sealed class LevelMutator
{
    // Within what the navigation bake takes without planning huge grids: scales and sizes past this
    // are exercised on their own by the physics and validator tests, not by whole-level runs.
    public const double NavigationSafeMagnitude = 500;

    /// <summary>
    /// Near misses stand beside plainly bad names: "shell" and "Shell " differ from "Shell" only by
    /// case or a trailing space, which shows up a lookup that is too lenient.
    /// </summary>
    private static readonly string[] HostileNames =
    [
        "../secret", "../../etc/passwd", "/etc/passwd", "\u0000", "\u0000.json", "a\\b", "C:x", "C:/Windows/win.json",
        "scenes/../../outside", "..", ".", "./Shell", "x/../Shell", "line\nbreak", "tab\there", "\u001b[2J", "\u202eevil",
        "templates/Shell", "Shell.json", "%s%n%x", "CON", "nul", " ", "", "👻", "Shell ", "shell", "\ud83d",
        "a/b/c/d/e/f/g", "//", "scenes/", "\u2028", "{\"x\":1}",
    ];

    private static readonly string[] UnknownTypes = ["Phantom", "Rigidbody2D", "", "Component", "Object", "SceneObject", "System.IO.File", "rigidbody", "BoxColliderX"];

    /// <summary>
    /// Many entries sit on both sides of a limit: 2147483647 and 2147483648 around the top of int,
    /// 3.4e38 and 3.5e38 around the top of float. 9007199254740993 is 2^53 + 1, which a double
    /// cannot hold, so it becomes 9007199254740992.
    /// </summary>
    private static readonly double[] ExtremeNumbers =
    [
        0, -0.0, -1, 1, 2, 1e-45, -1e-45, 1e-300, 3.4e38, -3.4e38, 3.5e38, 1e39, 1e308, -1e308, 2e19, -2e19, 450000, 1e6,
        24_000_000, 2147483647, 2147483648, -2147483648, -2147483649, 4294967295, 4294967296, 9007199254740993, 0.5, 31, 32, 33,
        255, 256, 65535, 65536, 1e10, 1e5, -1e5, 100001, 10001, 1001,
    ];

    /// <summary>
    /// Kept as text because a double would lose the spelling or the value: 1e999 is beyond its
    /// range, and 00 and 01 are not legal JSON numbers at all.
    /// </summary>
    private static readonly string[] RawNumbers = ["1e999", "-1e999", "1e-999", "123456789012345678901234567890", "0.0000000000000000000000000000001", "-0", "1E400", "00", "01"];

    /// <summary>
    /// Kept by reference and only read here. Its order and length decide which file a seed lands
    /// on, so adding a file can change the mutants of existing seeds.
    /// </summary>
    private readonly IReadOnlyList<LevelFile> corpus;

    public LevelMutator(IReadOnlyList<LevelFile> corpus)
    {
        // Refused here because Make would otherwise fail on its first index: Next(0) returns 0,
        // and an empty list has no item 0.
        if (corpus.Count == 0) throw new ArgumentException("no files to mutate", nameof(corpus));
        this.corpus = corpus;
    }

    /// <summary>
    /// Each call has its own Random and tree and leaves the corpus untouched, so several threads
    /// may call it at once, and a finding can be made again from its seed alone.
    /// </summary>
    public Mutant Make(int seed)
    {
        var rng = new Random(seed);
        LevelFile original = corpus[rng.Next(corpus.Count)];
        var changes = new List<string>();
        byte[] bytes;
        // Of 100 values, 0 to 11 damage bytes, 12 to 17 cut the file and the other 82 edit the
        // tree.
        int kind = rng.Next(100);
        if (kind < 12)
        {
            // Damage to the bytes themselves: what a broken disk or a bad copy leaves.
            bytes = (byte[])original.Bytes.Clone();
            // One to four hits, and two may fall on the same position. They go to a clone, since
            // the corpus bytes are the starting point of other mutants.
            int flips = 1 + rng.Next(4);
            for (int i = 0; i < flips && bytes.Length > 0; i++)
            {
                int at = rng.Next(bytes.Length);
                byte b = Pick(rng, (byte[])[(byte)'"', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'\\', 0, 0x0A, 0xFF, 0xC3, 0x80, (byte)'-', (byte)'e', (byte)'9', (byte)'/']);
                changes.Add($"byte {at} -> 0x{b:x2}");
                bytes[at] = rng.Next(4) == 0 ? (byte)(bytes[at] ^ (1 << rng.Next(8))) : b;
            }
        }
        else if (kind < 18)
        {
            // The cut is below the length, so a file that is not empty loses at least its last
            // byte; a cut at 0 leaves nothing.
            int cut = rng.Next(original.Bytes.Length);
            bytes = original.Bytes[..cut];
            changes.Add($"cut at {cut}");
        }
        else
        {
            JsonNode? root;
            // Comments and trailing commas are accepted on reading but not kept in the tree, so an
            // edited file is written without them.
            try { root = JsonNode.Parse(original.Bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException) { root = null; }
            // Reached on a syntax error and also when the whole file is the literal null, which
            // parses to a null node. The original bytes are then returned unchanged.
            if (root == null) return new Mutant(seed, original, original.Bytes, ["unparsable original"]);
            var tree = new Tree(root);
            // Two seeds in three make a single edit; the rest draw 1, 2 or 3. Overall, 7 in 9 get
            // one edit, 1 in 9 two and 1 in 9 three.
            int edits = 1 + (rng.Next(3) == 0 ? rng.Next(3) : 0);
            for (int i = 0; i < edits; i++)
            {
                changes.Add(Edit(rng, tree));
                // An edit can detach whole branches. With a stale index the next edit could change
                // a node that is no longer in the tree, and the change would not reach the output.
                tree.Invalidate();
            }
            bytes = Encoding.UTF8.GetBytes(tree.Write(rng.Next(8) == 0));
        }
        return new Mutant(seed, original, bytes, changes);
    }

    /// <summary>
    /// Uses exactly one draw. The list must not be empty, or the index fails.
    /// </summary>
    private static T Pick<T>(Random rng, IReadOnlyList<T> items) => items[rng.Next(items.Count)];

    /// <summary>
    /// The thresholds are running totals out of 100: below 10 deletes a key, 10 to 16 duplicates
    /// one, 17 to 29 swaps a kind, and so on, with 93 and up left for CrossFile. An edit that finds
    /// no suitable place leaves the tree alone and returns a text saying so, which still counts as
    /// one of the edits.
    /// </summary>
    private string Edit(Random rng, Tree tree)
    {
        int kind = rng.Next(100);
        if (kind < 10) return DeleteKey(rng, tree);
        if (kind < 17) return DuplicateKey(rng, tree);
        if (kind < 30) return SwapKind(rng, tree);
        if (kind < 44) return ExtremeNumber(rng, tree);
        if (kind < 48) return DeepNesting(rng, tree);
        if (kind < 54) return LongString(rng, tree);
        if (kind < 66) return UnknownName(rng, tree);
        if (kind < 78) return HostilePath(rng, tree);
        if (kind < 86) return Placement(rng, tree);
        if (kind < 93) return RepeatEntries(rng, tree);
        return CrossFile(rng, tree);
    }

    private static string DeleteKey(Random rng, Tree tree)
    {
        JsonObject? o = tree.RandomObject(rng, nonEmpty: true);
        if (o == null) return "no object";
        string key = o.ElementAt(rng.Next(o.Count)).Key;
        o.Remove(key);
        return $"deleted '{key}'";
    }

    private static string DuplicateKey(Random rng, Tree tree)
    {
        JsonObject? o = tree.RandomObject(rng, nonEmpty: true);
        if (o == null) return "no object";
        string key = o.ElementAt(rng.Next(o.Count)).Key;
        // A JsonObject holds a key once, so the repeat is only noted here, by owner and key. It
        // has no effect if a later edit removes that owner or key.
        tree.Duplicated.Add((o, key));
        return $"duplicated '{key}'";
    }

    private static string SwapKind(Random rng, Tree tree)
    {
        (JsonNode? parent, object? at, JsonNode? value) = tree.RandomSlot(rng);
        if (parent == null) return "no value";
        // The new value may be of the same kind as the old one, as when "text" replaces another
        // string. Case 3 stores a JSON null and keeps the key.
        JsonNode? replacement = rng.Next(10) switch
        {
            0 => JsonValue.Create("text"),
            1 => JsonValue.Create(rng.Next(-5, 50)),
            2 => JsonValue.Create(rng.Next(2) == 0),
            3 => null,
            4 => new JsonArray(),
            5 => new JsonObject(),
            6 => new JsonArray(1, 2, 3),
            7 => new JsonArray("a", null, true),
            8 => new JsonObject { ["path"] = "Player", ["type"] = "Rigidbody" },
            _ => JsonValue.Create(1.5),
        };
        Tree.Set(parent, at!, replacement);
        return $"{Tree.Describe(at)}: {Kind(value)} -> {Kind(replacement)}";
    }

    /// <summary>
    /// The node API represents a JSON null as a null reference, which has no kind to ask for.
    /// </summary>
    private static string Kind(JsonNode? n) => n?.GetValueKind().ToString() ?? "null";

    private static string ExtremeNumber(Random rng, Tree tree)
    {
        (JsonNode? parent, object? at) = tree.RandomNumberSlot(rng);
        if (parent == null) return "no number";
        // One time in five the number is raw text, which goes in through a marker because a number
        // node would not keep forms such as 01.
        if (rng.Next(5) == 0)
        {
            string raw = Pick(rng, RawNumbers);
            Tree.Set(parent, at!, tree.Raw(raw));
            return $"{Tree.Describe(at)} = {raw}";
        }
        // One time in six the sign is turned, so 255 can become -255 and -1 can become 1.
        double v = Pick(rng, ExtremeNumbers) * (rng.Next(6) == 0 ? -1 : 1);
        Tree.Set(parent, at!, JsonValue.Create(v));
        return $"{Tree.Describe(at)} = {v.ToString("R", CultureInfo.InvariantCulture)}";
    }

    private static string DeepNesting(Random rng, Tree tree)
    {
        (JsonNode? parent, object? at, JsonNode? value) = tree.RandomSlot(rng);
        if (parent == null) return "no value";
        // These levels add to the depth of the chosen place. The default limit of System.Text.Json
        // is 64, which 100 and above exceed wherever they are put.
        int depth = Pick(rng, (int[])[20, 100, 250, 255, 260, 1000]);
        // Cloned because the value still belongs to its old parent, and a node cannot be given a
        // second one.
        JsonNode? wrapped = value?.DeepClone();
        bool arrays = rng.Next(2) == 0;
        for (int i = 0; i < depth; i++) wrapped = arrays ? new JsonArray(wrapped) : new JsonObject { ["k"] = wrapped };
        Tree.Set(parent, at!, wrapped);
        return $"{Tree.Describe(at)} nested {depth} deep";
    }

    private static string LongString(Random rng, Tree tree)
    {
        (JsonNode? parent, object? at) = tree.RandomStringSlot(rng);
        if (parent == null) return "no string";
        // The 8 MiB length takes two chances, 1 in 50 here and 1 in 7 in the pick, so about one
        // long string in 350 has it. That keeps the costly case rare.
        int length = Pick(rng, (int[])[49, 121, 201, 1000, 65_537, 100_000, rng.Next(50) == 0 ? 8 * 1024 * 1024 : 5000]);
        char c = Pick(rng, (char[])['x', '/', '\n', '.', '"', 'é']);
        Tree.Set(parent, at!, JsonValue.Create(new string(c, length)));
        return $"{Tree.Describe(at)} = {length} x '{c}'";
    }

    private static string UnknownName(Random rng, Tree tree)
    {
        int kind = rng.Next(4);
        // Each of these three branches needs a string under its key. When there is none the
        // pattern fails on null and control ends in the last branch, which renames a key instead,
        // as it does when kind is 3.
        if (kind == 0 && tree.RandomStringSlotNamed(rng, "type") is ({ } p, { } a)) Tree.Set(p, a, JsonValue.Create(Pick(rng, UnknownTypes)));
        else if (kind == 1 && tree.RandomStringSlotNamed(rng, "method") is ({ } p1, { } a1)) Tree.Set(p1, a1, JsonValue.Create(Pick(rng, (string[])["Nothing", "ToString", "GetType", "Finalize", "Destroy", "OnDestroyed", "set_enabled", ""])));
        else if (kind == 2 && tree.RandomStringSlotNamed(rng, "template") is ({ } p2, { } a2)) Tree.Set(p2, a2, JsonValue.Create(Pick(rng, (string[])["NoSuchTemplate", "shell", "Player2", "ObjectPool"])));
        else
        {
            JsonObject? o = tree.RandomObject(rng, nonEmpty: true);
            if (o == null) return "no object";
            string key = o.ElementAt(rng.Next(o.Count)).Key;
            JsonNode? v = o[key];
            // Removed before it is added again, since a node may have only one parent. The entry
            // moves to the end of the object, and replaces any entry that already has the new
            // name: "type" becomes "typex" or "TYPE".
            o.Remove(key);
            string renamed = rng.Next(2) == 0 ? key + "x" : key.ToUpperInvariant();
            o[renamed] = v;
            return $"renamed '{key}' to '{renamed}'";
        }
        return "unknown name";
    }

    private static string HostilePath(Random rng, Tree tree)
    {
        string hostile = Pick(rng, HostileNames);
        // A file may have no string under the key that is picked; the edit then falls back to any
        // string value in the tree.
        string[] keys = ["template", "name", "path", "target", "mesh", "material", "clip", "controller", "sprite", "scenes", "prefab", "tag", "nextScene"];
        (JsonNode? parent, object? at) = tree.RandomStringSlotNamed(rng, Pick(rng, keys));
        (parent, at) = parent == null ? tree.RandomStringSlot(rng) : (parent, at);
        if (parent == null) return "no string";
        Tree.Set(parent, at!, JsonValue.Create(hostile));
        // Serialized so that line breaks and control characters are escaped and the description
        // stays on one line.
        return $"{Tree.Describe(at)} = {JsonSerializer.Serialize(hostile)}";
    }

    private static string Placement(Random rng, Tree tree)
    {
        string key = Pick(rng, (string[])["position", "scale", "size", "center", "radius", "height", "mass", "count", "rotation"]);
        (JsonNode? parent, object? at) = tree.RandomSlotNamed(rng, key);
        if (parent == null) return $"no {key}";
        // Far past what can be simulated now and then (the validator must name it); otherwise within
        // what a level of navigation can bake.
        double far = rng.Next(8) == 0 ? Pick(rng, (double[])[2e19, 1e10, 450000, 100001, 99_999, 10001, 9_999, 1001, 999, 1e39]) : NavigationSafeMagnitude * rng.NextDouble();
        // Five equal chances, so the distance drawn above is used in two cases of five, once with
        // its sign turned.
        double value = Pick(rng, (double[])[far, -far, 0, 1e-7, -1]);
        // Four keys take a single number and the others an array of three. Each component takes
        // the value by its own draw, so it can land on one axis alone: 0 may give [0,0.5,1]. One
        // time in six no component takes it and the result is [1,0.5,1].
        JsonNode replacement = key is "radius" or "height" or "mass" or "count"
            ? JsonValue.Create(value)
            : new JsonArray(JsonValue.Create(rng.Next(2) == 0 ? value : 1.0), JsonValue.Create(rng.Next(2) == 0 ? value : 0.5), JsonValue.Create(rng.Next(3) == 0 ? value : 1.0));
        Tree.Set(parent, at!, replacement);
        return $"{key} = {replacement.ToJsonString()}";
    }

    private static string RepeatEntries(Random rng, Tree tree)
    {
        JsonArray? a = tree.RandomArray(rng);
        if (a == null) return "no array";
        int times = Pick(rng, (int[])[2, 5, 20, 60]);
        // RandomArray returns only arrays with entries, so this index is valid. Each copy below is
        // a fresh clone, because one node cannot stand in an array twice; a null entry is repeated
        // as null.
        JsonNode? entry = a[rng.Next(a.Count)];
        for (int i = 0; i < times; i++) a.Add(entry?.DeepClone());
        return $"repeated an entry {times} times";
    }

    /// <summary>
    /// An instance method, unlike the other edits, because it draws a second file from the corpus.
    /// That may be the very file being mutated.
    /// </summary>
    private string CrossFile(Random rng, Tree tree)
    {
        // A value from another shipped file in a place it was never meant for.
        LevelFile other = corpus[rng.Next(corpus.Count)];
        JsonNode? donor;
        try { donor = JsonNode.Parse(other.Bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return "unparsable donor"; }
        if (donor == null) return "empty donor";
        var donorTree = new Tree(donor);
        (JsonNode? _, object? _, JsonNode? value) = donorTree.RandomSlot(rng);
        (JsonNode? parent, object? at, JsonNode? _) = tree.RandomSlot(rng);
        if (parent == null) return "no value";
        // The value belongs to the donor tree and must be cloned to leave it. A donor with no
        // inner values gives null, which is written as a JSON null.
        Tree.Set(parent, at!, value?.DeepClone());
        return $"{Tree.Describe(at)} = a value from {other.RelativePath}";
    }

    /// <summary>A parsed file with the changes that JSON trees cannot hold (keys given twice, raw number text).</summary>
    private sealed class Tree(JsonNode root)
    {
        /// <summary>
        /// One entry for each value visited, parents before children. At is a string key under an
        /// object and an int index under an array; the root has neither parent nor position.
        /// </summary>
        private readonly List<(JsonNode? Parent, object? At, JsonNode? Value)> slots = new();
        /// <summary>
        /// From marker string to the number text that Write puts in its place.
        /// </summary>
        private readonly Dictionary<string, string> raws = new(StringComparer.Ordinal);
        private bool indexed;

        public JsonNode Root { get; private set; } = root;

        /// <summary>
        /// Pairs match by the identity of the object and the text of the key, so a clone of the
        /// owner does not inherit the repeat.
        /// </summary>
        public List<(JsonObject Owner, string Key)> Duplicated { get; } = new();

        /// <summary>
        /// Returns an ordinary string node holding a unique marker. Cloning the node keeps the
        /// marker, so each copy turns into the same number text; if a later edit overwrites it, the
        /// stored text is simply not used.
        /// </summary>
        public JsonNode Raw(string text)
        {
            string marker = $"\u0001raw{raws.Count}\u0001";
            raws[marker] = text;
            return JsonValue.Create(marker)!;
        }

        public void Invalidate() => indexed = false;

        /// <summary>
        /// Rebuilds the list only on the first pick after a change, so several picks within one
        /// edit share a single walk.
        /// </summary>
        private void Index()
        {
            if (indexed) return;
            indexed = true;
            slots.Clear();
            Walk(null, null, Root);
        }

        private void Walk(JsonNode? parent, object? at, JsonNode? node)
        {
            slots.Add((parent, at, node));
            // Stops the descent, not the listing: past the limit, siblings still add themselves
            // but their children are skipped. This bounds the work on trees that repeated entries
            // have made huge.
            if (slots.Count > 200_000) return;
            switch (node)
            {
                case JsonObject o:
                    foreach (KeyValuePair<string, JsonNode?> p in o.ToArray()) Walk(o, p.Key, p.Value);
                    break;
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++) Walk(a, i, a[i]);
                    break;
            }
        }

        public (JsonNode? Parent, object? At, JsonNode? Value) RandomSlot(Random rng)
        {
            Index();
            // The root has no parent to be replaced in, so it is left out. A file that is a single
            // value or an empty container has no candidates and gives three nulls.
            var candidates = slots.Where(s => s.Parent != null).ToList();
            return candidates.Count == 0 ? (null, null, null) : candidates[rng.Next(candidates.Count)];
        }

        public (JsonNode? Parent, object? At) RandomNumberSlot(Random rng) =>
            Choose(rng, s => s.Value is JsonValue v && v.GetValueKind() == JsonValueKind.Number);

        public (JsonNode? Parent, object? At) RandomStringSlot(Random rng) =>
            Choose(rng, s => s.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String);

        /// <summary>
        /// Matches a string directly under the key, and also one held in an array or object under
        /// it: for "scenes", both entries of {"scenes": ["a", "b"]}. The grandparent is tested
        /// first because GetPropertyName throws when the container is not an object's property.
        /// </summary>
        public (JsonNode? Parent, object? At) RandomStringSlotNamed(Random rng, string key) =>
            Choose(rng, s => (s.At as string == key && s.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                || (s.Parent?.Parent is JsonObject && s.Parent.GetPropertyName() == key && s.Value is JsonValue w && w.GetValueKind() == JsonValueKind.String));

        public (JsonNode? Parent, object? At) RandomSlotNamed(Random rng, string key) => Choose(rng, s => s.At as string == key);

        private (JsonNode? Parent, object? At) Choose(Random rng, Func<(JsonNode? Parent, object? At, JsonNode? Value), bool> match)
        {
            Index();
            var candidates = slots.Where(s => s.Parent != null && match(s)).ToList();
            // No number is drawn when nothing matches, so the draws that follow depend on what the
            // file holds.
            if (candidates.Count == 0) return (null, null);
            var pick = candidates[rng.Next(candidates.Count)];
            return (pick.Parent, pick.At);
        }

        public JsonObject? RandomObject(Random rng, bool nonEmpty)
        {
            Index();
            // The root may be chosen here, unlike in the slot picks, since changing an object's
            // keys needs no parent.
            var candidates = slots.Where(s => s.Value is JsonObject o && (!nonEmpty || o.Count > 0)).Select(s => (JsonObject)s.Value!).ToList();
            return candidates.Count == 0 ? null : candidates[rng.Next(candidates.Count)];
        }

        public JsonArray? RandomArray(Random rng)
        {
            Index();
            var candidates = slots.Where(s => s.Value is JsonArray a && a.Count > 0).Select(s => (JsonArray)s.Value!).ToList();
            return candidates.Count == 0 ? null : candidates[rng.Next(candidates.Count)];
        }

        /// <summary>
        /// The type of the position must fit the parent, a string for an object and an int within
        /// range for an array, or the cast or the index fails.
        /// </summary>
        public static void Set(JsonNode parent, object at, JsonNode? value)
        {
            // A node that already has a parent is refused by the node API, so a clone is put in
            // instead.
            if (value?.Parent != null) value = value.DeepClone();
            if (parent is JsonObject o) o[(string)at] = value;
            else if (parent is JsonArray a) a[(int)at] = value;
        }

        public static string Describe(object? at) => at switch
        {
            string key => $"'{(key.Length > 40 ? key[..40] + "..." : key)}'",
            int i => $"[{i}]",
            _ => "(root)",
        };

        /// <summary>The tree as text, with its keys given twice and its raw numbers written as they are.</summary>
        public string Write(bool indented)
        {
            indexed = false;
            var sb = new StringBuilder();
            Write(sb, Root, indented, 0);
            string text = sb.ToString();
            // The serialized marker includes its quotes, so the swap leaves a bare token: a mass
            // held as marker 0 for 1e999 becomes "mass":1e999. This works only while leaves are
            // escaped the same way in the text as here.
            foreach ((string marker, string raw) in raws) text = text.Replace(JsonSerializer.Serialize(marker), raw, StringComparison.Ordinal);
            return text;
        }

        /// <summary>
        /// Walks the tree by hand because the library's writer knows nothing of the noted repeats.
        /// Only keys and leaf values go through the serializer.
        /// </summary>
        private void Write(StringBuilder sb, JsonNode? node, bool indented, int depth)
        {
            switch (node)
            {
                case null:
                    sb.Append("null");
                    break;
                case JsonObject o:
                    sb.Append('{');
                    bool first = true;
                    foreach (KeyValuePair<string, JsonNode?> p in o)
                    {
                        // Repeats multiply when nested: a doubled key inside the value of another
                        // doubled key is written four times.
                        int times = Duplicated.Contains((o, p.Key)) ? 2 : 1;
                        for (int t = 0; t < times; t++)
                        {
                            if (!first) sb.Append(',');
                            first = false;
                            // The indent stops growing at 64 spaces, so a tree nested 1000 deep
                            // does not swell with blanks. Array entries get no line of their own.
                            if (indented) sb.Append('\n').Append(' ', Math.Min(depth + 1, 64));
                            sb.Append(JsonSerializer.Serialize(p.Key)).Append(':');
                            Write(sb, p.Value, indented, depth + 1);
                        }
                    }
                    sb.Append('}');
                    break;
                case JsonArray a:
                    sb.Append('[');
                    for (int i = 0; i < a.Count; i++)
                    {
                        if (i > 0) sb.Append(',');
                        Write(sb, a[i], indented, depth + 1);
                    }
                    sb.Append(']');
                    break;
                default:
                    sb.Append(node.ToJsonString());
                    break;
            }
        }
    }
}
