/*
 * Turns OBJ text into one Mesh and a list of material names in sub-mesh order. Load fetches the
 * text and passes it to Parse, whose helpers F and Index report bad input as a FormatException
 * with the line number; Load logs that and returns null, while direct callers of Parse receive it.
 * Parse reads the lines once, collecting source entries and building output vertices as faces name
 * them, so a face can refer only to entries above it. The mesh is filled after the last line.
 */
using System.Globalization;
using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Wavefront OBJ models from the resources: positions, texture coordinates and normals, polygons
/// fanned into triangles, one sub-mesh per material name ("usemtl"). OBJ is right-handed: z is
/// mirrored and the winding turned on the way in. glTF models are not read.
/// </summary>
public static class ObjImport
{
    /// <summary>The model at the path with its sub-mesh material names, or null (a damaged file is logged with its path).</summary>
    public static (Mesh Mesh, IReadOnlyList<string> Materials)? Load(string path)
    {
        var text = Resources.LoadText(path);
        // A missing text returns null without a log entry.
        if (text is null) return null;
        try
        {
            return Parse(text, System.IO.Path.GetFileNameWithoutExtension(path));
        }
        catch (FormatException e)
        {
            Log.Error($"ObjImport: '{path}' is not a readable OBJ model: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Keywords without a case below are skipped. Text without faces still gives a mesh, with one
    /// empty sub-mesh.
    /// </summary>
    public static (Mesh Mesh, IReadOnlyList<string> Materials) Parse(string text, string name = "Model")
    {
        ArgumentNullException.ThrowIfNull(text);
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        // Maps each combination of position, texture and normal index to its output vertex, with
        // -1 for a part not given. Corners share a vertex only when all three match.
        var vertexOf = new Dictionary<(int, int, int), int>();
        var outV = new List<Vector3>();
        var outUv = new List<Vector2>();
        var outN = new List<Vector3>();
        // Faces before the first "usemtl" land in this group.
        var groups = new List<(string Material, List<int> Triangles)> { ("default", new List<int>()) };
        var anyNormals = false;
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            // Trimming also removes the carriage return that splitting on '\n' leaves behind.
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    positions.Add(new Vector3(F(parts, 1, lineNumber), F(parts, 2, lineNumber), -F(parts, 3, lineNumber)));
                    break;
                case "vt":
                    uvs.Add(new Vector2(F(parts, 1, lineNumber), parts.Length > 2 ? F(parts, 2, lineNumber) : 0f));
                    break;
                case "vn":
                    normals.Add(new Vector3(F(parts, 1, lineNumber), F(parts, 2, lineNumber), -F(parts, 3, lineNumber)));
                    break;
                case "usemtl":
                    var material = parts.Length > 1 ? parts[1] : "default";
                    // A group without faces takes the new name instead of staying behind empty. A
                    // name that comes back after another material's faces starts a second group.
                    if (groups[^1].Triangles.Count == 0) groups[^1] = (material, groups[^1].Triangles);
                    else groups.Add((material, new List<int>()));
                    break;
                case "f":
                    // The keyword counts as a part, so three corners make four.
                    if (parts.Length < 4) throw new FormatException($"line {lineNumber}: a face needs three corners");
                    var corners = new int[parts.Length - 1];
                    for (var i = 1; i < parts.Length; i++)
                    {
                        var refs = parts[i].Split('/');
                        var p = Index(refs[0], positions.Count, lineNumber);
                        // "7//5" leaves the middle part empty, which means no texture coordinate,
                        // and "7" alone has neither.
                        var t = refs.Length > 1 && refs[1].Length > 0 ? Index(refs[1], uvs.Count, lineNumber) : -1;
                        var n = refs.Length > 2 && refs[2].Length > 0 ? Index(refs[2], normals.Count, lineNumber) : -1;
                        anyNormals |= n >= 0;
                        if (!vertexOf.TryGetValue((p, t, n), out var v))
                        {
                            v = outV.Count;
                            vertexOf[(p, t, n)] = v;
                            outV.Add(positions[p]);
                            outUv.Add(t >= 0 ? uvs[t] : Vector2.Zero);
                            outN.Add(n >= 0 ? normals[n] : Vector3.Zero);
                        }
                        corners[i - 1] = v;
                    }
                    // The mirrored face looks the mirrored way but winds as before on screen: OBJ's
                    // counter-clockwise front must become our clockwise one.
                    for (var i = 1; i + 1 < corners.Length; i++)
                    {
                        // Corners 0, 1, 2, 3 become the triangles 0, 2, 1 and 0, 3, 2.
                        groups[^1].Triangles.Add(corners[0]);
                        groups[^1].Triangles.Add(corners[i + 1]);
                        groups[^1].Triangles.Add(corners[i]);
                    }
                    break;
            }
        }
        // Only the last group can be empty, since "usemtl" renames an empty one. Where there are
        // several, an earlier one has triangles, so the list never runs out.
        groups.RemoveAll(g => g.Triangles.Count == 0 && groups.Count > 1);
        var mesh = new Mesh { Name = name, Vertices = outV.ToArray() };
        mesh.Uv = outUv.ToArray();
        mesh.SubMeshCount = Math.Max(1, groups.Count);
        // Bounds are left to the single recalculation after the loop.
        for (var g = 0; g < groups.Count; g++) mesh.SetTriangles(groups[g].Triangles.ToArray(), g, calculateBounds: false);
        mesh.RecalculateBounds();
        // One corner with a normal is enough to take them all from the text; corners without one
        // then keep the zero vector.
        if (anyNormals) mesh.Normals = outN.ToArray();
        else mesh.RecalculateNormals();
        return (mesh, groups.Select(g => g.Material).ToArray());
    }

    /// <summary>
    /// Reads the number at place i, where 0 is the keyword. The invariant culture keeps "0.5"
    /// readable on machines that write a decimal comma.
    /// </summary>
    private static float F(string[] parts, int i, int line)
    {
        if (parts.Length <= i || !float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"line {line}: '{string.Join(' ', parts)}' needs a number in place {i}");
        return v;
    }

    private static int Index(string text, int count, int line)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i == 0)
            throw new FormatException($"line {line}: '{text}' is not an index");
        // OBJ counts from 1, and negative numbers count back from the newest entry: with 8
        // entries, 1 gives 0 and -1 gives 7.
        var index = i > 0 ? i - 1 : count + i;
        // As unsigned, a negative index becomes huge, so one comparison rejects both ends.
        if ((uint)index >= (uint)count) throw new FormatException($"line {line}: index {i} is outside the {count} entries read so far");
        return index;
    }
}
