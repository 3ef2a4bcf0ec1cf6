/*
 * Covers the procedural shapes, meshes made from arrays, combining with matrices, cube face masks,
 * and the release of an object's own mesh copy. Front faces wind clockwise in left-handed axes, so
 * the cross product of the two edges leaving a triangle's first corner points towards the viewer;
 * the winding loop and the normals test both rest on that. Shape sizes and combined bounds are
 * compared within a tolerance through Vector3Comparer.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Each row holds a name for failure messages, the mesh and its expected full size. The
    /// capsule's 3 is its whole height, caps included.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> Shapes => new()
    {
        { "box", MeshShapes.Box(new Vector3(2, 1, 4)), new Vector3(2, 1, 4) },
        { "sphere", MeshShapes.Sphere(0.5f), new Vector3(1, 1, 1) },
        { "cylinder", MeshShapes.Cylinder(0.5f, 2f), new Vector3(1, 2, 1) },
        { "plane", MeshShapes.Plane(10, 6, 4), new Vector3(10, 0, 6) },
        { "capsule", MeshShapes.Capsule(0.5f, 3f), new Vector3(1, 3, 1) },
        { "rounded box", MeshShapes.RoundedBox(new Vector3(2, 1, 4), 0.2f), new Vector3(2, 1, 4) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Procedural_shapes_have_their_size_and_face_outwards(string name, Mesh mesh, Vector3 size)
    {
        Assert.True(mesh.VertexCount > 0, name);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center, new Vector3Comparer(0.001f));
        Assert.Equal(size, mesh.Bounds.Size, new Vector3Comparer(0.01f));

        // Every triangle winds clockwise seen from its outside (normals point away from the centre;
        // the plane's "outside" is up).
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The centroid can serve as the outward direction because the solid shapes are convex
            // and centred on the origin. For the flat plane it lies in the surface, where the dot
            // product would be 0 whichever way a triangle faced, so up is used instead.
            var outward = size.Y == 0 ? Vector3.UnitY : centre;
            Assert.True(Vector3.Dot(face, outward) >= -1e-6f, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void An_objects_own_mesh_copy_lets_go_of_its_gpu_copy_when_the_object_is_destroyed()
    {
        using var host = new HeadlessHost();
        var released = new List<object>();
        void OnReleased(object r) => released.Add(r);
        GpuResources.Released += OnReleased;
        try
        {
            var shared = MeshShapes.Box(Vector3.One);
            var dented = new SceneObject("dented car").AddComponent<MeshFilter>();
            dented.SharedMesh = shared;
            // Reading Mesh gives this filter a copy of its own, while plain keeps pointing at the
            // shared box; only the copy may be released with its object.
            var own = dented.Mesh!;
            var plain = new SceneObject("plain car").AddComponent<MeshFilter>();
            plain.SharedMesh = shared;

            SceneObject.Destroy(dented.SceneObject);
            SceneObject.Destroy(plain.SceneObject);
            host.Step();

            Assert.NotSame(shared, own);
            Assert.Same(own, Assert.Single(released));
        }
        finally
        {
            // Released is static, so the handler has to come off even when an assertion fails, or
            // it would go on collecting during other tests.
            GpuResources.Released -= OnReleased;
        }
    }

    [Fact]
    public void A_mesh_from_vertex_arrays_checks_its_indices_and_computes_bounds_and_normals()
    {
        var mesh = new Mesh { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) } };
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => mesh.Normals = new Vector3[2]);
        mesh.Triangles = new[] { 0, 1, 2 };
        mesh.RecalculateNormals();
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.Bounds.Center);
        // Clockwise seen from −z: the face looks at a viewer standing at −z.
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
    }

    [Fact]
    public void Combining_static_meshes_applies_each_matrix_and_merges_or_keeps_sub_meshes()
    {
        var box = MeshShapes.Box();
        // The second box is scaled before it is moved, as the left matrix applies first: y grows
        // to −1.5 to 1.5, while x stays 1 wide around 2 and ends at 2.5.
        var instances = new[]
        {
            new CombineInstance(box, Matrix4x4.CreateTranslation(-2, 0, 0)),
            new CombineInstance(box, Matrix4x4.CreateScale(1, 3, 1) * Matrix4x4.CreateTranslation(2, 0, 0)),
        };
        var merged = new Mesh();
        merged.CombineMeshes(instances);
        Assert.Equal(1, merged.SubMeshCount);
        Assert.Equal(box.VertexCount * 2, merged.VertexCount);
        Assert.Equal(box.Triangles.Length * 2, merged.Triangles.Length);
        Assert.Equal(new Vector3(-2.5f, -1.5f, -0.5f), merged.Bounds.Min, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(2.5f, 1.5f, 0.5f), merged.Bounds.Max, new Vector3Comparer(1e-4f));
        Assert.All(merged.Normals, n => Assert.Equal(1f, n.Length(), 3));

        var separate = new Mesh();
        separate.CombineMeshes(instances, mergeSubMeshes: false);
        Assert.Equal(2, separate.SubMeshCount);
        // Both sub-meshes index one vertex array, so the second box's indices start after the
        // first box's vertices.
        Assert.All(separate.GetTriangles(1), i => Assert.True(i >= box.VertexCount));
    }

    /// <summary>
    /// Bits 0 to 5 stand for +x, −x, +y, −y, +z, −z. So 33 = 1 + 32 gives +x and −z, and 22 = 2 + 4
    /// + 16 gives −x, +y and +z; in 64 | 4 the bit above those six is ignored.
    /// </summary>
    [Theory]
    [InlineData(0, new CubeFace[0])]
    [InlineData(1, new[] { CubeFace.PositiveX })]
    [InlineData(33, new[] { CubeFace.PositiveX, CubeFace.NegativeZ })]
    [InlineData(22, new[] { CubeFace.NegativeX, CubeFace.PositiveY, CubeFace.PositiveZ })]
    [InlineData(8, new[] { CubeFace.NegativeY })]
    [InlineData(63, new[] { CubeFace.PositiveX, CubeFace.NegativeX, CubeFace.PositiveY, CubeFace.NegativeY, CubeFace.PositiveZ, CubeFace.NegativeZ })]
    [InlineData(64 | 4, new[] { CubeFace.PositiveY })]
    public void A_face_mask_decodes_to_its_faces_in_order(int mask, CubeFace[] faces)
        => Assert.Equal(faces, CubeFaces.Decode(mask));

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// A constant, because values equal within a tolerance must not be told apart by their
        /// hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
