/*
 * Draws triangle meshes into a picture on the CPU. Render turns the framed box to find a scale
 * that fits it, projects the vertices of each item, and fills front-facing triangles into
 * sub-pixel buffers for colour, coverage and depth. Lighting is worked out in linear colour. A
 * last pass averages each block of sub-pixels into one pixel and converts it to sRGB, with
 * coverage as alpha. The depth buffer is shared by the items, so a later item can hide behind an
 * earlier one.
 */
using System.Numerics;

namespace MyApp.Content.Imaging;

/// <summary>
/// A small deterministic software renderer for icons and previews: orthographic camera, z-buffer,
/// back-face culling, Lambert key and fill light with ambient and a soft rim, supersampled edges.
/// </summary>
internal static class Rasterizer
{
    /// <summary>Renders the items into a width x height picture with a transparent background.</summary>
    /// <param name="yawDegrees">Turn of the model around the vertical axis (positive shows its left side).</param>
    /// <param name="frameMin">Lower corner of the box to frame (model space); the box fills the picture.</param>
    public static RgbaImage Render(
        IReadOnlyList<RenderItem> items,
        int width,
        int height,
        float yawDegrees,
        float pitchDegrees,
        Vector3 frameMin,
        Vector3 frameMax,
        float margin = 0.08f,
        int supersample = 3)
    {
        // System.Numerics transforms row vectors, so the left factor acts first: yaw about the
        // model's own vertical axis, then pitch towards the viewer.
        var rotation = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateRotationX(pitchDegrees * MathF.PI / 180f);
        var centre = (frameMin + frameMax) * 0.5f;

        // Fit the framed box's projection, whichever way it is turned.
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        // The three bits of c choose min or max per axis; c = 5 gives max X, min Y, max Z.
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? frameMin.X : frameMax.X, (c & 2) == 0 ? frameMin.Y : frameMax.Y, (c & 4) == 0 ? frameMin.Z : frameMax.Z);
            var v = Vector3.Transform(corner - centre, rotation);
            lo = Vector2.Min(lo, new Vector2(v.X, v.Y));
            hi = Vector2.Max(hi, new Vector2(v.X, v.Y));
        }

        var w = width * supersample;
        var h = height * supersample;
        var extent = hi - lo;
        // The tighter direction sets the scale, and the margin is taken from both sides. A 300
        // sub-pixel side over an extent of 2 gives 150, and the default margin leaves 84 % of
        // that, 126 sub-pixels per unit. The box needs a projected extent above zero.
        var scale = MathF.Min(w / extent.X, h / extent.Y) * (1f - 2f * margin);
        var mid = (lo + hi) * 0.5f;

        var color = new Vector3[w * h];
        var alpha = new bool[w * h];
        var depth = new float[w * h];
        // Larger z is nearer the viewer, so the buffer starts at the lowest value and the first
        // surface drawn passes.
        Array.Fill(depth, float.MinValue);

        var keyLight = Vector3.Normalize(new Vector3(-0.45f, 0.65f, 0.75f));
        var fillLight = Vector3.Normalize(new Vector3(0.7f, 0.1f, 0.4f));
        foreach (var item in items)
        {
            var mesh = item.Mesh;
            var screen = new Vector3[mesh.VertexCount];
            var normals = new Vector3[mesh.VertexCount];
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var v = Vector3.Transform(mesh.Positions[i] - centre, rotation);
                // Y is flipped because rows run downwards, while z keeps model units, as it only
                // serves for comparison.
                screen[i] = new Vector3(w * 0.5f + (v.X - mid.X) * scale, h * 0.5f - (v.Y - mid.Y) * scale, v.Z);
                normals[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], rotation));
            }

            // Converted to linear once per item, because light may only be multiplied and averaged
            // in linear values. The alpha of the colour is not used.
            var colors = item.Colors.Select(c => ColorMath.ToLinear(new Vector3(c.X, c.Y, c.Z))).ToArray();
            for (var t = 0; t < mesh.TriangleCount; t++)
            {
                var ia = mesh.Indices[t * 3];
                var ib = mesh.Indices[t * 3 + 1];
                var ic = mesh.Indices[t * 3 + 2];
                var a = screen[ia];
                var b = screen[ib];
                var c = screen[ic];
                // Twice the signed area. With y pointing down, a triangle that looks
                // counter-clockwise comes out negative: (0,0), (0,10), (10,0) gives -100 and is
                // drawn. Skipping zero as well keeps the divisions by area below defined.
                var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (area >= 0f)
                {
                    continue;
                }

                // Slots past the last colour share that last colour, so an item needs at least
                // one. A slot without a texture entry is drawn in plain colour.
                var slot = Math.Min(mesh.Slots[t], colors.Length - 1);
                var texture = slot < item.Textures.Count ? item.Textures[slot] : null;
                var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
                var maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
                var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
                var maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                for (var y = minY; y <= maxY; y++)
                {
                    for (var x = minX; x <= maxX; x++)
                    {
                        var px = x + 0.5f;
                        var py = y + 0.5f;
                        // Barycentric weights: dividing by the signed area makes them positive
                        // inside, whatever its sign. They also blend z, normals and texture
                        // coordinates; no perspective correction is needed with an orthographic
                        // camera.
                        var w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                        var w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                        var w2 = 1f - w0 - w1;
                        if (w0 < 0f || w1 < 0f || w2 < 0f)
                        {
                            continue;
                        }

                        var z = a.Z * w0 + b.Z * w1 + c.Z * w2;
                        var index = y * w + x;
                        // On equal depth the surface drawn first stays, so item order decides
                        // between coinciding faces.
                        if (z <= depth[index])
                        {
                            continue;
                        }

                        depth[index] = z;
                        alpha[index] = true;
                        var n = Vector3.Normalize(normals[ia] * w0 + normals[ib] * w1 + normals[ic] * w2);
                        var baseColor = colors[slot];
                        if (texture is not null)
                        {
                            var uv = mesh.Uvs[ia] * w0 + mesh.Uvs[ib] * w1 + mesh.Uvs[ic] * w2 + item.UvOffset;
                            var tex = texture.Sample(uv);
                            baseColor *= ColorMath.ToLinear(new Vector3(tex.X, tex.Y, tex.Z));
                        }

                        var light = 0.34f + 0.72f * MathF.Max(0f, Vector3.Dot(n, keyLight)) + 0.22f * MathF.Max(0f, Vector3.Dot(n, fillLight));
                        // Grows towards the silhouette: nothing at n.Z = 1, 0.0225 at 0.5 and the
                        // full 0.18 at 0.
                        var rim = 0.18f * MathF.Pow(1f - MathF.Max(0f, n.Z), 3f);
                        color[index] = baseColor * light + new Vector3(rim);
                    }
                }
            }
        }

        var image = new RgbaImage(width, height);
        var samples = supersample * supersample;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var sum = Vector3.Zero;
                var covered = 0;
                for (var sy = 0; sy < supersample; sy++)
                {
                    for (var sx = 0; sx < supersample; sx++)
                    {
                        var index = (y * supersample + sy) * w + x * supersample + sx;
                        if (alpha[index])
                        {
                            sum += color[index];
                            covered++;
                        }
                    }
                }

                // Colour is averaged over the covered samples alone, so edges do not darken
                // towards the empty background. With 3 of 9 samples covered, alpha is a third and
                // the colour stays full. Pixels without coverage keep the zeros of a new image.
                if (covered > 0)
                {
                    image.Set(x, y, new Vector4(ColorMath.ToSrgb(sum / covered), (float)covered / samples));
                }
            }
        }

        return image;
    }
}
