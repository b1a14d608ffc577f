using System.Numerics;
using Lumorin.Engine.Graphics;

namespace Lumorin.Art;

public sealed partial class Scenery
{
    /// <summary>
    /// Collects flat-coloured triangles for one layer of the background; every shape keeps its
    /// own vertices so that neighbours never blend colours.
    /// </summary>
    public sealed class MeshBuilder
    {
        private readonly List<Vector2> _v = [];
        private readonly List<Colour> _c = [];
        private readonly List<uint> _i = [];

        public int VertexCount => _v.Count;
        public int TriangleCount => _i.Count / 3;

        /// <summary>A rectangle whose colour runs from bottom to top.</summary>
        public void Gradient(float x0, float x1, float y0, float y1, Colour bottom, Colour top)
        {
            var b = (uint)_v.Count;
            _v.Add(new Vector2(x0, y0));
            _v.Add(new Vector2(x0, y1));
            _v.Add(new Vector2(x1, y1));
            _v.Add(new Vector2(x1, y0));
            _c.Add(bottom);
            _c.Add(top);
            _c.Add(top);
            _c.Add(bottom);
            AddTriangle(b, b + 1, b + 2);
            AddTriangle(b, b + 2, b + 3);
        }

        public void Quad(float x0, float y0, float x1, float y1, Colour c) => Gradient(x0, x1, y0, y1, c, c);

        public void Tri(Vector2 a, Vector2 b, Vector2 c, Colour colour)
        {
            var k = (uint)_v.Count;
            _v.Add(a);
            _v.Add(b);
            _v.Add(c);
            _c.Add(colour);
            _c.Add(colour);
            _c.Add(colour);
            AddTriangle(k, k + 1, k + 2);
        }

        /// <summary>
        /// A band from bottom up to height(x), one quad per step from x0 while x0 &lt; x1, the
        /// position accumulating in single precision.
        /// </summary>
        public void Strip(float x0, float x1, float step, float bottom, Func<float, float> height, Colour colour)
        {
            ArgumentNullException.ThrowIfNull(height);
            // A step that never advances would never end.
            if (!(step > 0))
                throw new ArgumentException("strip step must be positive");
            var left = height(x0);
            while (x0 < x1)
            {
                var x = x0 + step;
                var right = height(x);
                var b = (uint)_v.Count;
                _v.Add(new Vector2(x0, bottom));
                _v.Add(new Vector2(x0, left));
                _v.Add(new Vector2(x, right));
                _v.Add(new Vector2(x, bottom));
                for (var k = 0; k < 4; k++)
                    _c.Add(colour);
                AddTriangle(b, b + 1, b + 2);
                AddTriangle(b, b + 2, b + 3);
                x0 = x;
                left = right;
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name) { Vertices = [.. _v], Colours = [.. _c], Indices = [.. _i] };
            mesh.RecalculateBounds();
            return mesh;
        }

        private void AddTriangle(uint a, uint b, uint c)
        {
            _i.Add(a);
            _i.Add(b);
            _i.Add(c);
        }
    }
}
