/*
 * Holds models built from placed, coloured primitives and reads them from JSON text. A mesh can be
 * filled in code, one part at a time, or parsed by FromJson, which checks the document's outline
 * and passes each array element to ReadPart. ReadPart in turn leaves vectors to TryReadVector3 and
 * colours to Material. Reading is all or nothing: the first bad part ends it, and its message
 * travels back up with the part's index in front.
 */
using System.Numerics;
using System.Text.Json;
using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>One primitive of a <see cref="Mesh"/>, placed relative to the renderer's object.</summary>
public readonly record struct MeshPart(PrimitiveMesh Shape, Vector3 Position, Vector3 Rotation, Vector3 Scale, Color Color)
{
    /// <summary>
    /// Short form for an unrotated part; white leaves the renderer's colour unchanged when the two
    /// are multiplied.
    /// </summary>
    public MeshPart(PrimitiveMesh shape, Vector3 position, Vector3 scale) : this(shape, position, Vector3.Zero, scale, Color.White) { }

    /// <summary>The part's placement as a matrix (row vectors), Euler degrees applied Z, X, then Y.</summary>
    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Maths.Euler(Rotation)) * Matrix4x4.CreateTranslation(Position);
}

/// <summary>
/// A model made of primitives, each with its own placement and a colour that multiplies the
/// renderer's. A file content/meshes/NAME.json holds
/// <c>{"parts": [{"shape": "Box", "position": [0, 1, 0], "rotation": [0, 0, 0], "scale": [1, 2, 1], "color": [1, 1, 1]}]}</c>.
/// </summary>
public sealed class Mesh : IAsset
{
    private readonly List<MeshPart> parts = new();

    public Mesh(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// A live view of the list, so parts added later show up in a reference taken earlier.
    /// </summary>
    public IReadOnlyList<MeshPart> Parts => parts;

    /// <summary>
    /// Returns the mesh itself so that calls can be chained.
    /// </summary>
    public Mesh Add(MeshPart part)
    {
        parts.Add(part);
        return this;
    }

    public override string ToString() => Name;

    /// <summary>
    /// Exactly one of the result and the error is non-null. An empty "parts" array is accepted and
    /// gives a mesh without parts.
    /// </summary>
    public static Mesh? FromJson(string name, string json, out string? error)
    {
        error = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // The kind of the root is tested first because TryGetProperty throws
            // InvalidOperationException on anything but an object, and the catch below takes only
            // JsonException.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("parts", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "expected {\"parts\": [...]}";
                return null;
            }
            var mesh = new Mesh(name);
            int index = 0;
            foreach (JsonElement p in list.EnumerateArray())
            {
                if (!ReadPart(p, out MeshPart part, out string? why))
                {
                    // A bad third part reads, for example, "parts[2]: unknown key 'size' ...".
                    error = $"parts[{index}]: {why}";
                    return null;
                }
                mesh.parts.Add(part);
                index++;
            }
            return mesh;
        }
        catch (JsonException e)
        {
            error = $"not valid JSON: {e.Message}";
            return null;
        }
    }

    private static bool ReadPart(JsonElement p, out MeshPart part, out string? error)
    {
        part = default;
        error = null;
        if (p.ValueKind != JsonValueKind.Object)
        {
            error = $"expected an object, got {Material.Describe(p)}";
            return false;
        }
        // Keys left out keep these values, so {} is a white unit box at the origin. Starting from
        // default(MeshPart) would give a scale of zero instead.
        PrimitiveMesh shape = PrimitiveMesh.Box;
        Vector3 position = Vector3.Zero, rotation = Vector3.Zero, scale = Vector3.One;
        Color color = Color.White;
        // Key names are case-sensitive, and a repeated key overwrites the earlier value.
        foreach (JsonProperty f in p.EnumerateObject())
        {
            switch (f.Name)
            {
                case "shape":
                    // TryParse also accepts numbers in text, so "9" would pass it; IsDefined turns
                    // away values that name no shape.
                    if (f.Value.ValueKind != JsonValueKind.String || !Enum.TryParse(f.Value.GetString(), ignoreCase: true, out shape) || !Enum.IsDefined(shape))
                    {
                        error = $"shape: expected one of Box, Sphere, Capsule, Cylinder, Plane, got {Material.Describe(f.Value)}";
                        return false;
                    }
                    break;
                case "position":
                case "rotation":
                case "scale":
                    if (!TryReadVector3(f.Value, out Vector3 v))
                    {
                        error = $"{f.Name}: expected [x, y, z], got {Material.Describe(f.Value)}";
                        return false;
                    }
                    if (f.Name == "position") position = v;
                    else if (f.Name == "rotation") rotation = v;
                    else scale = v;
                    break;
                case "color":
                    if (!Material.TryReadColor(f.Value, out color))
                    {
                        error = $"color: expected [r, g, b(, a)] or \"#RRGGBB(AA)\", got {Material.Describe(f.Value)}";
                        return false;
                    }
                    break;
                default:
                    error = $"unknown key '{f.Name}' (expected shape, position, rotation, scale, color)";
                    return false;
            }
        }
        part = new MeshPart(shape, position, rotation, scale, color);
        return true;
    }

    private static bool TryReadVector3(JsonElement e, out Vector3 v)
    {
        v = default;
        // The kind comes first because GetArrayLength throws on anything but an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) return false;
        Span<float> xyz = stackalloc float[3];
        int i = 0;
        foreach (JsonElement x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return false;
            xyz[i++] = x.GetSingle();
        }
        v = new Vector3(xyz[0], xyz[1], xyz[2]);
        // A number too large for a float, such as 1e999, is read as infinity and is refused here.
        return Maths.IsFinite(v);
    }
}
