using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Content;

/// <summary>
/// Procedural meshes of the demo car. The body is a shell lofted along z: every cross-section walks the same
/// feature lines (underside, sill, door side, shoulder, greenhouse side, roof), so the bonnet, the cabin set back
/// behind the windscreen and the boot all come from where the greenhouse opens and closes along the car. The
/// panels are dense and evenly spaced (a few thousand vertices) so damage can dent them; each face is given to
/// one of the sub-meshes of <see cref="BodyPart"/>. The wheel is a tyre with a spoked rim on both faces, its
/// axle along x.
/// </summary>
public static class DemoCarMeshes
{
    /// <summary>The body's sub-meshes, in the order its renderer's materials follow.</summary>
    public enum BodyPart { Paint = 0, Glass = 1, Trim = 2, HeadLight = 3, TailLight = 4, Plate = 5 }

    /// <summary>The wheel's sub-meshes: rubber, and the rim that shows the wheel turning.</summary>
    public enum WheelPart { Tyre = 0, Rim = 1 }

    public const int BodyPartCount = 6;
    public const int WheelPartCount = 2;

    // Points of each half cross-section, per feature line, from the bottom centre to the top centre.
    private const int Underside = 0, Sill = 1, Side = 2, Shoulder = 3, Ledge = 4, Greenhouse = 5, Roof = 6;
    private static readonly int[] SegmentPoints = { 5, 3, 12, 3, 1, 8, 10 };

    /// <summary>
    /// The body, <paramref name="length"/> along z and <paramref name="width"/> along x, its underside at
    /// <paramref name="bottom"/> in the car's frame. Wheel wells are cut around circles of
    /// <paramref name="archRadius"/> centred <paramref name="archHeight"/> up at ±half the
    /// <paramref name="wheelbase"/>, back to <paramref name="archInner"/> from the centre line.
    /// </summary>
    public static Mesh Body(float length = 4.2f, float width = 1.8f, float bottom = 0.05f, float wheelbase = 2.6f,
        float archRadius = 0.43f, float archHeight = 0.2f, float archInner = 0.6f, int slices = 104)
    {
        var shape = new BodyShape(length, width, bottom, wheelbase, archRadius, archHeight, archInner);
        return new BodyBuilder(shape, Math.Max(8, slices)).Build();
    }

    /// <summary>
    /// A tyre of the given radius and width with its axle along x, centred on its origin, and a five-spoke rim
    /// recessed into each face.
    /// </summary>
    public static Mesh Wheel(float radius, float width = 0.25f, int segments = 40)
    {
        segments = Math.Max(10, segments / 10 * 10);
        radius = Math.Max(0.05f, radius);
        width = Math.Max(0.02f, width);
        var g = new Geometry(WheelPartCount);
        float hw = width / 2f, rim = radius * 0.62f, bevel = Math.Min(0.03f, Math.Min(hw, radius - rim) * 0.4f);
        float recess = Math.Min(0.02f, hw * 0.3f);

        // The tyre's profile in (x, r), revolved about x: sidewall, rounded shoulder, tread, shoulder, sidewall.
        Span<Vector2> profile = stackalloc Vector2[]
        {
            new(hw, rim), new(hw, radius - bevel), new(hw - bevel, radius),
            new(-hw + bevel, radius), new(-hw, radius - bevel), new(-hw, rim),
        };
        for (int p = 0; p + 1 < profile.Length; p++) g.Revolve((int)WheelPart.Tyre, profile[p], profile[p + 1], segments, outward: true);
        foreach (float side in new[] { 1f, -1f })
        {
            float face = side * (hw - recess);
            // The lip down into the rim faces the axle.
            g.Revolve((int)WheelPart.Tyre, new Vector2(side * hw, rim), new Vector2(face, rim), segments, outward: false);
            g.Disc(face, side, rim * 0.82f, rim, segments, _ => (int)WheelPart.Rim);
            // Five spokes, each about three tenths of its sector in whole steps; the gaps are dark so the spin shows.
            g.Disc(face, side, rim * 0.3f, rim * 0.82f, segments, j => j % (segments / 5) < segments / 5 * 3 / 10 ? (int)WheelPart.Rim : (int)WheelPart.Tyre);
            g.Disc(face, side, 0f, rim * 0.3f, segments, _ => (int)WheelPart.Rim);
        }
        var mesh = g.ToMesh("DemoCarWheel");
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The body's outline: heights, half-widths and wheel wells along the car, in metres.</summary>
    private sealed class BodyShape
    {
        public readonly float Half, HalfWidth, Bottom, ArchZ, ArchRadius, ArchHeight, ArchInner;
        // Stations along z (front positive): windscreen base, roof front and back, boot deck, pillars.
        public readonly float Cowl, RoofFront, RoofBack, Deck, BPillar, CPillar;
        private readonly float _cowlY, _deckY, _roofFrontY, _roofBackY, _sx;

        public const float CornerRadius = 0.08f, ShoulderRadius = 0.06f, PlanRadius = 0.22f, EndRadius = 0.1f;
        public const float BumperHeight = 0.16f;

        public BodyShape(float length, float width, float bottom, float wheelbase, float archRadius, float archHeight, float archInner)
        {
            length = Math.Max(1f, length);
            width = Math.Max(0.8f, width);
            Half = length / 2f;
            HalfWidth = width / 2f;
            Bottom = bottom;
            ArchZ = Math.Clamp(wheelbase / 2f, 0f, Half - 0.1f);
            ArchRadius = Math.Max(0f, archRadius);
            ArchHeight = archHeight;
            ArchInner = Math.Clamp(archInner, 0.1f, HalfWidth - 0.05f);
            float sz = length / 4.2f;
            _sx = width / 1.8f;
            Cowl = 0.72f * sz;
            RoofFront = -0.15f * sz;
            RoofBack = -1.15f * sz;
            Deck = -1.6f * sz;
            BPillar = -0.5f * sz;
            CPillar = -1.2f * sz;
            _cowlY = bottom + 0.78f;
            _deckY = bottom + 0.86f;
            _roofFrontY = bottom + 1.29f;
            _roofBackY = bottom + 1.25f;
        }

        /// <summary>How far a rounded end pulls the outline in, <paramref name="d"/> metres from that end.</summary>
        private static float RoundIn(float d, float r) => d >= r ? 0f : r - MathF.Sqrt(MathF.Max(0f, r * r - (r - d) * (r - d)));

        private float FromEnd(float z) => MathF.Max(0f, Half - MathF.Abs(z));

        public float HalfWidthAt(float z)
        {
            float n = z / Half;
            return HalfWidth * (1f - 0.035f * n * n * n * n) - RoundIn(FromEnd(z), PlanRadius);
        }

        public float BottomAt(float z) =>
            Bottom + 0.09f * Mathx.SmoothStep(0f, 1f, Mathx.InverseLerp(Half - 0.45f, Half, MathF.Abs(z))) + RoundIn(FromEnd(z), EndRadius);

        /// <summary>Top of the lower body: the bonnet in front, the waist along the cabin, the boot lid behind.</summary>
        public float BeltAt(float z)
        {
            float y;
            if (z >= Cowl)
            {
                float t = (z - Cowl) / (Half - Cowl);
                y = _cowlY - 0.16f * MathF.Pow(t, 1.6f);
            }
            else if (z >= Deck)
            {
                y = _cowlY + (_deckY - _cowlY) * (Cowl - z) / (Cowl - Deck);
            }
            else
            {
                float t = (Deck - z) / (Deck + Half);
                y = _deckY - 0.05f * t * t;
            }
            return y - RoundIn(FromEnd(z), EndRadius);
        }

        /// <summary>Top of the greenhouse; equal to the belt where there is no cabin.</summary>
        public float RoofAt(float z)
        {
            float belt = BeltAt(z);
            if (z >= Cowl || z <= Deck) return belt;
            if (z > RoofFront)
            {
                float t = (Cowl - z) / (Cowl - RoofFront);
                return belt + (_roofFrontY - belt) * (1f - (1f - t) * (1f - t));
            }
            if (z > RoofBack)
            {
                float t = (RoofFront - z) / (RoofFront - RoofBack);
                return Mathx.Lerp(_roofFrontY, _roofBackY, t) + 0.015f * MathF.Sin(MathF.PI * t);
            }
            float r = (RoofBack - z) / (RoofBack - Deck);
            return _roofBackY + (belt - _roofBackY) * r * r;
        }

        public float GreenhouseWidthAt(float z) => HalfWidthAt(z) - 0.09f * _sx;
        public float RoofWidthAt(float z) => HalfWidthAt(z) - 0.27f * _sx;

        /// <summary>Whether a greenhouse-side face at <paramref name="z"/> is window rather than pillar.</summary>
        public bool IsSideWindow(float z) =>
            RoofAt(z) - BeltAt(z) > 0.16f && z > CPillar && MathF.Abs(z - BPillar) > 0.045f;

        public bool IsWindscreen(float z, float x) => z < Cowl - 0.02f && z > RoofFront + 0.06f && MathF.Abs(x) < RoofWidthAt(z) * 0.86f;
        public bool IsRearWindow(float z, float x) => z < RoofBack - 0.05f && z > Deck + 0.04f && MathF.Abs(x) < RoofWidthAt(z) * 0.84f;
        public bool IsBumper(float z, float y) => MathF.Abs(z) > Half - 0.36f && y < BottomAt(Half) + BumperHeight;
    }

    /// <summary>Lays out the shell's vertices slice by slice, then its faces, end caps and lights.</summary>
    private sealed class BodyBuilder
    {
        private readonly BodyShape _shape;
        private readonly int _slices, _halfPoints, _ring;
        private readonly int[] _pointSegment, _edgeSegment, _edgeLocal;
        private readonly Geometry _g = new(BodyPartCount);
        private bool[] _inWell = Array.Empty<bool>();
        private readonly Dictionary<int, int> _lipCopies = new();

        public BodyBuilder(BodyShape shape, int slices)
        {
            _shape = shape;
            _slices = slices;
            _halfPoints = SegmentPoints.Sum();
            _ring = 2 * _halfPoints;
            _pointSegment = new int[_halfPoints + 1];
            _edgeSegment = new int[_halfPoints];
            _edgeLocal = new int[_halfPoints];
            int i = 0;
            for (int s = 0; s < SegmentPoints.Length; s++)
            {
                for (int j = 0; j < SegmentPoints[s]; j++)
                {
                    _edgeSegment[i] = s;
                    _edgeLocal[i] = j;
                    _pointSegment[++i] = s;
                }
            }
        }

        public Mesh Build()
        {
            var half = new Vector2[_halfPoints + 1];
            var points = new Vector3[_slices * _ring];
            var uvs = new Vector2[points.Length];
            _inWell = new bool[points.Length];
            var stations = Stations();
            for (int s = 0; s < _slices; s++)
            {
                float t = s / (float)(_slices - 1);
                float z = stations[s];
                Section(z, half);
                for (int k = 0; k < _ring; k++)
                {
                    int p = k <= _halfPoints ? k : _ring - k;
                    int i = s * _ring + k;
                    points[i] = new Vector3(k <= _halfPoints ? half[p].X : -half[p].X, half[p].Y, z);
                    _inWell[i] = CutWell(ref points[i], _pointSegment[p]);
                    uvs[i] = new Vector2(k / (float)_ring, t);
                }
            }
            RoundArchEdges(points);
            for (int i = 0; i < points.Length; i++) _g.Vertex(points[i], uvs[i]);
            Shell();
            Cap(front: true);
            Cap(front: false);
            Lights();
            var mesh = _g.ToMesh("DemoCarBody");
            mesh.RecalculateNormals();
            return mesh;
        }

        /// <summary>
        /// Where the slices sit along z: evenly along the car, closer together where the rounded ends turn
        /// quickly, so the nose and tail panels are no coarser than the doors.
        /// </summary>
        private float[] Stations()
        {
            const int samples = 2048;
            float length = 2f * _shape.Half;
            var cumulative = new float[samples + 1];
            for (int i = 1; i <= samples; i++)
            {
                float z = -_shape.Half + (i - 0.5f) / samples * length;
                float d = _shape.Half - MathF.Abs(z);
                float density = 1f + 4f * (1f - Mathx.SmoothStep(0f, 1f, d / 0.25f));
                cumulative[i] = cumulative[i - 1] + density;
            }
            var stations = new float[_slices];
            int j = 0;
            for (int s = 0; s < _slices; s++)
            {
                float target = cumulative[samples] * s / (_slices - 1);
                while (j < samples - 1 && cumulative[j + 1] < target) j++;
                float span = cumulative[j + 1] - cumulative[j];
                float f = span > 0f ? Math.Clamp((target - cumulative[j]) / span, 0f, 1f) : 0f;
                stations[s] = -_shape.Half + (j + f) / samples * length;
            }
            stations[0] = -_shape.Half;
            stations[^1] = _shape.Half;
            return stations;
        }

        /// <summary>The right half of the cross-section at <paramref name="z"/>, from the bottom centre up to the roof's centre.</summary>
        private void Section(float z, Vector2[] points)
        {
            float w = _shape.HalfWidthAt(z), yb = _shape.BottomAt(z), belt = _shape.BeltAt(z), roof = _shape.RoofAt(z);
            float wg = _shape.GreenhouseWidthAt(z), wr = _shape.RoofWidthAt(z);
            float rc = BodyShape.CornerRadius, rs = BodyShape.ShoulderRadius;
            float glassHeight = roof - belt;
            int i = 0;
            points[0] = new Vector2(0f, yb);
            for (int s = 0; s < SegmentPoints.Length; s++)
            {
                int n = SegmentPoints[s];
                for (int j = 1; j <= n; j++)
                {
                    float u = j / (float)n;
                    points[++i] = s switch
                    {
                        Underside => new Vector2((w - rc) * u, yb),
                        Sill => new Vector2(w - rc + rc * MathF.Sin(u * MathF.PI / 2f), yb + rc - rc * MathF.Cos(u * MathF.PI / 2f)),
                        Side => new Vector2(w, Mathx.Lerp(yb + rc, belt - rs, u)),
                        Shoulder => new Vector2(w - rs + rs * MathF.Cos(u * MathF.PI / 2f), belt - rs + rs * MathF.Sin(u * MathF.PI / 2f)),
                        Ledge => new Vector2(Mathx.Lerp(w - rs, wg, u), belt),
                        // Windows lean in towards the roof and bow out a little between.
                        Greenhouse => new Vector2(Mathx.Lerp(wg, wr, u) + 0.06f * glassHeight * MathF.Sin(MathF.PI * u), Mathx.Lerp(belt, roof, u)),
                        _ => new Vector2(wr * (1f - u), roof + 0.035f * (1f - (1f - u) * (1f - u))),
                    };
                }
            }
        }

        /// <summary>Pushes a lower-body point inside a wheel circle back to the well's inner wall.</summary>
        private bool CutWell(ref Vector3 p, int segment)
        {
            if (segment > Side || MathF.Abs(p.X) <= _shape.ArchInner || _shape.ArchRadius <= 0f) return false;
            foreach (float axle in stackalloc[] { _shape.ArchZ, -_shape.ArchZ })
            {
                float dy = p.Y - _shape.ArchHeight, dz = p.Z - axle;
                if (dy * dy + dz * dz < _shape.ArchRadius * _shape.ArchRadius)
                {
                    p.X = MathF.Sign(p.X) * _shape.ArchInner;
                    return true;
                }
            }
            return false;
        }

        /// <summary>
        /// Draws the door-side points bordering a well onto its circle, so the arch's edge runs round instead of
        /// following the grid in steps.
        /// </summary>
        private void RoundArchEdges(Vector3[] points)
        {
            for (int s = 0; s < _slices; s++)
            {
                for (int k = 0; k < _ring; k++)
                {
                    int i = s * _ring + k;
                    int p = k <= _halfPoints ? k : _ring - k;
                    if (_inWell[i] || _pointSegment[p] != Side || !BordersWell(s, k)) continue;
                    float axle = points[i].Z >= 0f ? _shape.ArchZ : -_shape.ArchZ;
                    float dy = points[i].Y - _shape.ArchHeight, dz = points[i].Z - axle;
                    float r = MathF.Sqrt(dy * dy + dz * dz);
                    if (r < 1e-4f) continue;
                    float f = _shape.ArchRadius / r;
                    points[i].Y = _shape.ArchHeight + dy * f;
                    points[i].Z = axle + dz * f;
                }
            }
        }

        private bool BordersWell(int s, int k)
        {
            for (int ds = -1; ds <= 1; ds++)
            {
                int n = s + ds;
                if (n < 0 || n >= _slices) continue;
                for (int dk = -1; dk <= 1; dk++)
                {
                    if (_inWell[n * _ring + (k + dk + _ring) % _ring]) return true;
                }
            }
            return false;
        }

        private void Shell()
        {
            for (int s = 0; s + 1 < _slices; s++)
            {
                int a0 = s * _ring, b0 = (s + 1) * _ring;
                for (int k = 0; k < _ring; k++)
                {
                    int k1 = (k + 1) % _ring;
                    int a = a0 + k, a1 = a0 + k1, b = b0 + k, b1 = b0 + k1;
                    // The right half climbs and the left descends, so this order faces out on both.
                    int part = (int)ShellPart(k, a, a1, b, b1);
                    if (_inWell[a] || _inWell[a1] || _inWell[b] || _inWell[b1])
                    {
                        // The arch's lip turns sharply in: its own copies of the rim points keep the paint's
                        // shading from bleeding dark round the arch.
                        a = LipCopy(a); a1 = LipCopy(a1); b = LipCopy(b); b1 = LipCopy(b1);
                    }
                    _g.Triangle(part, a, a1, b);
                    _g.Triangle(part, a1, b1, b);
                }
            }
        }

        private int LipCopy(int i)
        {
            if (_inWell[i]) return i;
            if (!_lipCopies.TryGetValue(i, out int copy))
            {
                copy = _g.Vertex(_g.Position(i), _g.UV(i));
                _lipCopies.Add(i, copy);
            }
            return copy;
        }

        private BodyPart ShellPart(int k, int a, int a1, int b, int b1)
        {
            int edge = k < _halfPoints ? k : _ring - k - 1;
            int segment = _edgeSegment[edge];
            if (_inWell[a] || _inWell[a1] || _inWell[b] || _inWell[b1] || segment <= Sill) return BodyPart.Trim;
            var c = (_g.Position(a) + _g.Position(a1) + _g.Position(b) + _g.Position(b1)) / 4f;
            if (_shape.IsBumper(c.Z, c.Y)) return BodyPart.Trim;
            if (segment == Greenhouse)
            {
                int local = _edgeLocal[edge];
                bool frame = local == 0 || local == SegmentPoints[Greenhouse] - 1;
                if (!frame && _shape.IsSideWindow(c.Z)) return BodyPart.Glass;
            }
            if (segment == Roof && (_shape.IsWindscreen(c.Z, c.X) || _shape.IsRearWindow(c.Z, c.X))) return BodyPart.Glass;
            return BodyPart.Paint;
        }

        /// <summary>
        /// Closes an end with strips across the car between matching points of the two halves, so the bumper
        /// band is a row of strips and the panel is as dense as the sides.
        /// </summary>
        private void Cap(bool front)
        {
            const int columns = 24;
            int slice = front ? _slices - 1 : 0;
            int first = slice * _ring;
            var normal = front ? Vector3.UnitZ : -Vector3.UnitZ;
            float z = _g.Position(first).Z;
            float bumperTop = _shape.BottomAt(z) + BodyShape.BumperHeight;
            var previous = new int[columns + 1];
            var current = new int[columns + 1];
            for (int r = 0; r <= _halfPoints; r++)
            {
                int right = first + r, left = first + (r == 0 || r == _halfPoints ? r : _ring - r);
                var pr = _g.Position(right);
                var pl = _g.Position(left);
                for (int c = 0; c <= columns; c++)
                {
                    if (c == 0) current[c] = left;
                    else if (c == columns) current[c] = right;
                    else if (right == left) current[c] = right;
                    else current[c] = _g.Vertex(Vector3.Lerp(pl, pr, c / (float)columns), new Vector2(c / (float)columns, r / (float)_halfPoints));
                }
                if (r > 0)
                {
                    for (int c = 0; c < columns; c++)
                    {
                        float y = (_g.Position(previous[c]).Y + _g.Position(current[c]).Y) / 2f;
                        int part = (int)(y < bumperTop ? BodyPart.Trim : BodyPart.Paint);
                        _g.Quad(part, previous[c], previous[c + 1], current[c + 1], current[c], normal);
                    }
                }
                (previous, current) = (current, previous);
            }
        }

        /// <summary>Headlights, grille and number plates on the nose and tail: thin panels just proud of the caps.</summary>
        private void Lights()
        {
            float h = _shape.Half, sx = _shape.HalfWidth / 0.9f;
            float noseTop = _shape.BeltAt(h), tailTop = _shape.BeltAt(-h);
            foreach (float side in stackalloc[] { 1f, -1f })
            {
                Panel(BodyPart.HeadLight, new Vector3(side * 0.48f * sx, noseTop - 0.11f, h + 0.006f), new Vector2(0.24f * sx, 0.09f), Vector3.UnitZ);
                Panel(BodyPart.TailLight, new Vector3(side * 0.53f * sx, tailTop - 0.13f, -h - 0.006f), new Vector2(0.22f * sx, 0.13f), -Vector3.UnitZ);
            }
            Panel(BodyPart.Trim, new Vector3(0f, noseTop - 0.14f, h + 0.004f), new Vector2(0.5f * sx, 0.1f), Vector3.UnitZ);
            float bumperTop = _shape.BottomAt(h) + BodyShape.BumperHeight;
            Panel(BodyPart.Plate, new Vector3(0f, bumperTop + 0.08f, -h - 0.004f), new Vector2(0.5f, 0.11f), -Vector3.UnitZ);
            Panel(BodyPart.Plate, new Vector3(0f, bumperTop - 0.07f, h + 0.004f), new Vector2(0.5f, 0.11f), Vector3.UnitZ);
        }

        /// <summary>A small box facing <paramref name="normal"/> (±z), <paramref name="size"/> across, 2 cm deep.</summary>
        private void Panel(BodyPart part, Vector3 centre, Vector2 size, Vector3 normal)
        {
            var x = new Vector3(size.X / 2f, 0f, 0f);
            var y = new Vector3(0f, size.Y / 2f, 0f);
            var back = -normal * 0.02f;
            _g.Box((int)part, centre + back / 2f, x, y, back / 2f);
        }
    }

    /// <summary>Vertices shared by every sub-mesh, and one triangle list per sub-mesh.</summary>
    private sealed class Geometry
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int>[] _parts;

        public Geometry(int parts)
        {
            _parts = new List<int>[parts];
            for (int i = 0; i < parts; i++) _parts[i] = new List<int>();
        }

        public Vector3 Position(int i) => _positions[i];
        public Vector2 UV(int i) => _uvs[i];

        public int Vertex(Vector3 p, Vector2 uv)
        {
            _positions.Add(p);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        /// <summary>A triangle as given; one with no area is left out.</summary>
        public void Triangle(int part, int a, int b, int c)
        {
            var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (n.LengthSquared() < 1e-14f) return;
            var list = _parts[part];
            list.Add(a); list.Add(b); list.Add(c);
        }

        /// <summary>A quad a-b-c-d (around its edge), wound so its front faces <paramref name="outward"/>.</summary>
        public void Quad(int part, int a, int b, int c, int d, Vector3 outward)
        {
            var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a])
                + Vector3.Cross(_positions[c] - _positions[a], _positions[d] - _positions[a]);
            if (Vector3.Dot(n, outward) < 0f) (b, d) = (d, b);
            Triangle(part, a, b, c);
            Triangle(part, a, c, d);
        }

        /// <summary>A box about <paramref name="centre"/> with half-axes <paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>; each face has its own corners.</summary>
        public void Box(int part, Vector3 centre, Vector3 x, Vector3 y, Vector3 z)
        {
            Span<Vector3> axes = stackalloc[] { x, y, z };
            for (int f = 0; f < 6; f++)
            {
                var n = axes[f / 2] * (f % 2 == 0 ? 1f : -1f);
                var u = axes[(f / 2 + 1) % 3];
                var v = axes[(f / 2 + 2) % 3];
                var o = centre + n;
                int a = Vertex(o - u - v, new Vector2(0, 0)), b = Vertex(o + u - v, new Vector2(1, 0));
                int c = Vertex(o + u + v, new Vector2(1, 1)), d = Vertex(o - u + v, new Vector2(0, 1));
                Quad(part, a, b, c, d, n);
            }
        }

        /// <summary>
        /// The band swept by the segment <paramref name="p0"/>–<paramref name="p1"/> (x, radius) turned about x,
        /// facing away from the axle or, with <paramref name="outward"/> false, towards it.
        /// </summary>
        public void Revolve(int part, Vector2 p0, Vector2 p1, int segments, bool outward)
        {
            int first = _positions.Count;
            for (int j = 0; j <= segments; j++)
            {
                float a = j / (float)segments * MathF.Tau;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                Vertex(new Vector3(p0.X, p0.Y * c, p0.Y * s), new Vector2(j / (float)segments, 0f));
                Vertex(new Vector3(p1.X, p1.Y * c, p1.Y * s), new Vector2(j / (float)segments, 1f));
            }
            for (int j = 0; j < segments; j++)
            {
                int a = first + 2 * j;
                float ang = (j + 0.5f) / segments * MathF.Tau;
                var radial = new Vector3(0f, MathF.Cos(ang), MathF.Sin(ang));
                // A flat wall (sidewall) faces along the axle, away from the wheel's middle.
                var edge = p1 - p0;
                Vector3 want = MathF.Abs(edge.X) < 1e-6f ? new Vector3(MathF.Sign(p0.X), 0f, 0f) : radial;
                if (!outward) want = -radial;
                Quad(part, a, a + 2, a + 3, a + 1, want);
            }
        }

        /// <summary>
        /// An annulus from <paramref name="r0"/> to <paramref name="r1"/> in the plane x = <paramref name="x"/>,
        /// facing <paramref name="side"/> along x; <paramref name="partOf"/> picks each sector's sub-mesh.
        /// </summary>
        public void Disc(float x, float side, float r0, float r1, int segments, Func<int, int> partOf)
        {
            var n = new Vector3(side, 0f, 0f);
            for (int j = 0; j < segments; j++)
            {
                float a0 = j / (float)segments * MathF.Tau, a1 = (j + 1) / (float)segments * MathF.Tau;
                var d0 = new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0));
                var d1 = new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1));
                var o = new Vector3(x, 0f, 0f);
                int part = partOf(j);
                int i0 = Vertex(o + d0 * r0, new Vector2(0f, 0f)), i1 = Vertex(o + d0 * r1, new Vector2(0f, 1f));
                int i2 = Vertex(o + d1 * r1, new Vector2(1f, 1f)), i3 = Vertex(o + d1 * r0, new Vector2(1f, 0f));
                if (r0 <= 1e-6f) { Triangle3(part, i0, i1, i2, n); continue; }
                Quad(part, i0, i1, i2, i3, n);
            }
        }

        private void Triangle3(int part, int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
            Triangle(part, a, b, c);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions));
            mesh.SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uvs));
            mesh.subMeshCount = _parts.Length;
            for (int i = 0; i < _parts.Length; i++) mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_parts[i]), i);
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
