/*
 * Builds meshes from positions, normals, texture coordinates and triangle indices. Each shape
 * method fills its own Builder, either through Face for flat quads or through Add and Quad where
 * normals follow a curve, then turns it into a Mesh with Build. Triangles wind counter-clockwise
 * seen from the side they face, so the corner order passed in decides which way a surface points.
 * No state is kept between calls: each call makes a new Mesh, and a caller that wants to share one
 * must hold on to it.
 */
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>The scene's shapes, built once and shared by every copy.</summary>
public static class Meshes
{
    private sealed class Builder
    {
        public readonly List<Vector3> V = [];
        public readonly List<Vector3> N = [];
        public readonly List<Vector2> U = [];
        /// <summary>
        /// Three entries per triangle, each a position in V, N and U. They are 16-bit, so one mesh
        /// can address at most 65,536 vertices; keep step and slice counts below that.
        /// </summary>
        public readonly List<ushort> I = [];

        /// <summary>
        /// Appends to all three lists together, which keeps them parallel. Callers store only the
        /// first returned index and reach the next vertices as i + 1, i + 2, so no other Add may
        /// come between.
        /// </summary>
        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v);
            N.Add(n);
            U.Add(uv);
            return V.Count - 1;
        }

        /// <summary>
        /// Splits the quad along its a-c diagonal into a, b, c and a, c, d, so the corners must go
        /// round the edge in order.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            I.AddRange([(ushort)a, (ushort)b, (ushort)c, (ushort)a, (ushort)c, (ushort)d]);
        }

        public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            // The normal comes from a, b and c alone: they must not lie on one line, or the zero
            // cross product normalizes to NaN, and d must lie in their plane.
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var i = Add(a, n, new(0, 1));
            Add(b, n, new(1, 1));
            Add(c, n, new(1, 0));
            Add(d, n, new(0, 0));
            Quad(i, i + 1, i + 2, i + 3);
        }

        public Mesh Build(string name) => new() { Name = name, Vertices = [.. V], Normals = [.. N], Uvs = [.. U], Indices = [.. I] };
    }

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var h = size / 2;
        var b = new Builder();
        // Scales signs by the half size: for size (2, 4, 6), P(-1, 1, 1) is (-1, 2, 3).
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        // Counter-clockwise seen from outside.
        b.Face(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        b.Face(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1));
        b.Face(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));
        b.Face(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));
        b.Face(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));
        b.Face(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        return b.Build(name);
    }

    /// <summary>A UV sphere; u runs around the equator, v from pole to pole, so a skin wraps once around.</summary>
    public static Mesh Sphere(float radius, int slices = 32, int stacks = 20, string name = "sphere")
    {
        var b = new Builder();
        for (var s = 0; s <= stacks; s++)
        {
            var phi = MathF.PI * s / stacks;
            // Runs to slices inclusive: the last column repeats the first one's place but carries
            // u = 1 instead of 0, so the skin doesn't run backwards across the seam.
            for (var k = 0; k <= slices; k++)
            {
                var theta = 2 * MathF.PI * k / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius, n, new((float)k / slices, (float)s / stacks));
            }
        }
        var row = slices + 1;
        for (var s = 0; s < stacks; s++)
        {
            for (var k = 0; k < slices; k++)
            {
                var a = s * row + k;
                // With 32 slices a row holds 33 vertices, so s = 1, k = 2 gives a = 35 and the
                // quad 35, 36, 69, 68. At the poles one triangle of each quad shrinks to nothing.
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        }
        return b.Build(name);
    }

    /// <summary>A flat rectangle in the xz plane facing up.</summary>
    public static Mesh Plane(float width, float depth, string name = "plane")
    {
        var b = new Builder();
        var w = width / 2;
        var d = depth / 2;
        b.Face(new(-w, 0, -d), new(-w, 0, d), new(w, 0, d), new(w, 0, -d));
        return b.Build(name);
    }

    /// <summary>
    /// An upright arc-shaped wall piece for a ring lying in the local xy plane: it spans the given
    /// angles between two radii, and rises along local +z from 0 to <paramref name="height"/>, so a
    /// z scale changes only its height.
    /// </summary>
    public static Mesh ArcWall(float innerRadius, float outerRadius, float fromDeg, float toDeg, float height, int steps = 6, string name = "arc")
    {
        var b = new Builder();
        float a0 = fromDeg * MathF.PI / 180, a1 = toDeg * MathF.PI / 180;
        Vector3 At(float r, float a, float z) => new(r * MathF.Cos(a), r * MathF.Sin(a), z);
        for (var i = 0; i < steps; i++)
        {
            var p = a0 + (a1 - a0) * i / steps;
            // Same formula as the next step's p, so neighbouring pieces meet exactly. From 0 to 90
            // degrees in 6 steps, i = 2 spans 30 to 45. The angles must increase for the sides to
            // wind outward.
            var q = a0 + (a1 - a0) * (i + 1) / steps;
            // outer, inner, top faces with smooth radial normals on the curved sides
            var no0 = new Vector3(MathF.Cos(p), MathF.Sin(p), 0);
            var no1 = new Vector3(MathF.Cos(q), MathF.Sin(q), 0);
            var o = b.Add(At(outerRadius, p, 0), no0, new(0, 0));
            b.Add(At(outerRadius, q, 0), no1, new(1, 0));
            b.Add(At(outerRadius, q, height), no1, new(1, 1));
            b.Add(At(outerRadius, p, height), no0, new(0, 1));
            b.Quad(o, o + 1, o + 2, o + 3);
            // Goes from q back to p, the reverse of the outer side, so this side faces the ring's
            // centre.
            var n = b.Add(At(innerRadius, q, 0), -no1, new(0, 0));
            b.Add(At(innerRadius, p, 0), -no0, new(1, 0));
            b.Add(At(innerRadius, p, height), -no0, new(1, 1));
            b.Add(At(innerRadius, q, height), -no1, new(0, 1));
            b.Quad(n, n + 1, n + 2, n + 3);
            b.Face(At(innerRadius, p, height), At(outerRadius, p, height), At(outerRadius, q, height), At(innerRadius, q, height));
        }
        // Closes the two ends, with opposite corner orders so that each faces away from the arc.
        // The underside at z = 0 stays open.
        b.Face(At(innerRadius, a0, 0), At(outerRadius, a0, 0), At(outerRadius, a0, height), At(innerRadius, a0, height));
        b.Face(At(outerRadius, a1, 0), At(innerRadius, a1, 0), At(innerRadius, a1, height), At(outerRadius, a1, height));
        return b.Build(name);
    }

    /// <summary>A flat ring (annulus) in the local xy plane facing +z.</summary>
    public static Mesh Disc(float innerRadius, float outerRadius, int steps = 48, string name = "disc")
    {
        var b = new Builder();
        for (var i = 0; i < steps; i++)
        {
            var p = 2 * MathF.PI * i / steps;
            var q = 2 * MathF.PI * (i + 1) / steps;
            // An inner radius of 0 still works: a and d coincide, but the normal needs only a, b
            // and c. Each step maps the full texture square.
            b.Face(new(innerRadius * MathF.Cos(p), innerRadius * MathF.Sin(p), 0), new(outerRadius * MathF.Cos(p), outerRadius * MathF.Sin(p), 0),
                   new(outerRadius * MathF.Cos(q), outerRadius * MathF.Sin(q), 0), new(innerRadius * MathF.Cos(q), innerRadius * MathF.Sin(q), 0));
        }
        return b.Build(name);
    }

    /// <summary>An upright cylinder on the origin, rising along +y.</summary>
    public static Mesh Cylinder(float radius, float height, int steps = 24, string name = "cylinder")
    {
        var b = new Builder();
        for (var i = 0; i < steps; i++)
        {
            var p = 2 * MathF.PI * i / steps;
            var q = 2 * MathF.PI * (i + 1) / steps;
            var n0 = new Vector3(MathF.Cos(p), 0, MathF.Sin(p));
            var n1 = new Vector3(MathF.Cos(q), 0, MathF.Sin(q));
            // Starts at q because growing angles in the xz plane turn the other way seen from +y;
            // p first would wind the side inward.
            var s = b.Add(n1 * radius, n1, new(0, 0));
            b.Add(n0 * radius, n0, new(1, 0));
            b.Add(n0 * radius + new Vector3(0, height, 0), n0, new(1, 1));
            b.Add(n1 * radius + new Vector3(0, height, 0), n1, new(0, 1));
            b.Quad(s, s + 1, s + 2, s + 3);
            // The top gets its own vertices, since the rim needs an upward normal here and a
            // radial one on the side. No bottom is built.
            var c = b.Add(new(0, height, 0), Vector3.UnitY, new(0.5f, 0.5f));
            b.Add(n1 * radius + new Vector3(0, height, 0), Vector3.UnitY, new(0, 0));
            b.Add(n0 * radius + new Vector3(0, height, 0), Vector3.UnitY, new(1, 0));
            b.I.AddRange([(ushort)c, (ushort)(c + 1), (ushort)(c + 2)]);
        }
        return b.Build(name);
    }
}
