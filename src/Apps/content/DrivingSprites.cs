using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The driving display's pictures, painted in code as white shapes on clear (the images tint them): the gauge
/// arc with its gap at the bottom, the needle, the light icons, a rounded panel, and two sets of gamepad button
/// pictures (a coloured Xbox-style set and a PlayStation-style set of symbols). Each shape is a signed distance
/// turned into a soft one-pixel edge, so the pictures stay smooth when scaled.
/// </summary>
public static class DrivingSprites
{
    /// <summary>Degrees of the gauge ring left open at the bottom (the dashboard's gauge covers the rest).</summary>
    public const float GaugeGap = 360f - DYVO_UI_ModernDashboard.arcSweep;

    private static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>A ring between <paramref name="inner"/> and 1 of the radius, open over the bottom <see cref="GaugeGap"/> degrees.</summary>
    public static Sprite GaugeArc(int size = 256, float inner = 0.8f) => Paint("GaugeArc", size, (p, px) =>
    {
        float r = p.Length();
        float ring = MathF.Max(r - 1f + px, inner - r);
        // Angle from straight down, either way round: the gap is the half-gap on each side of it.
        float fromDown = MathF.Abs(MathF.Atan2(p.X, -p.Y)) * Mathx.Rad2Deg;
        float gap = (GaugeGap * 0.5f - fromDown) * Mathx.Deg2Rad * r;
        return MathF.Max(ring, gap);
    });

    /// <summary>Tick marks round the same arc: eleven long ones and short ones between.</summary>
    public static Sprite GaugeTicks(int size = 256) => Paint("GaugeTicks", size, (p, px) =>
    {
        float r = p.Length();
        float fromTop = MathF.Atan2(p.X, p.Y) * Mathx.Rad2Deg; // -180..180, 0 straight up
        float half = DYVO_UI_ModernDashboard.arcSweep * 0.5f;
        if (MathF.Abs(fromTop) > half + 1f) return 1f;
        float step = DYVO_UI_ModernDashboard.arcSweep / 20f;
        float k = (fromTop + half) / step;
        float nearest = MathF.Round(k);
        bool major = ((int)nearest & 1) == 0;
        float across = MathF.Abs(k - nearest) * step * Mathx.Deg2Rad * r - (major ? 0.012f : 0.007f);
        float along = MathF.Max((major ? 0.82f : 0.88f) - r, r - 0.97f);
        return MathF.Max(across, along);
    });

    /// <summary>A needle pointing up from the bottom centre, tapering to its tip.</summary>
    public static Sprite Needle(int width = 32, int height = 256) => Paint("Needle", width, height, (p, px) =>
    {
        // p.Y runs 0 (pivot) to 1 (tip) here; the half-width shrinks toward the tip.
        float halfWidth = 0.5f * (1f - p.Y) + 0.12f;
        return MathF.Max(MathF.Abs(p.X) - halfWidth, MathF.Max(-p.Y, p.Y - 0.98f));
    }, unitY: true);

    /// <summary>A steering wheel seen from the driver: rim, hub and three spokes (left, right, down).</summary>
    public static Sprite SteeringWheel(int size = 256) => Paint("SteeringWheel", size, (p, px) =>
    {
        float r = p.Length();
        float rim = MathF.Max(r - 1f + px, 0.8f - r);
        float hub = r - 0.24f;
        float across = MathF.Max(MathF.Abs(p.Y) - 0.07f, r - 0.85f);
        float down = MathF.Max(MathF.Max(MathF.Abs(p.X) - 0.07f, p.Y), r - 0.85f);
        return MathF.Min(MathF.Min(rim, hub), MathF.Min(across, down));
    });

    /// <summary>A solid disc.</summary>
    public static Sprite Disc(int size = 64) => Paint("Disc", size, (p, _) => p.Length() - 1f);

    /// <summary>A rounded rectangle filling the square, corners of a quarter of the side, sliced so it stretches.</summary>
    public static Sprite RoundedPanel(int size = 64)
    {
        var tex = PaintTexture("RoundedPanel", size, size, (p, _) => RoundedBox(p, new Vector2(1f, 1f), 0.5f), unitY: false);
        float b = size * 0.3f;
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector4(b, b, b, b));
    }

    /// <summary>An arrow pointing left (or right when <paramref name="right"/>).</summary>
    public static Sprite Arrow(bool right, int size = 64) => Paint(right ? "ArrowRight" : "ArrowLeft", size, (p, _) =>
    {
        if (right) p.X = -p.X;
        // A triangle head on the left, a bar to the right.
        float head = MathF.Max(MathF.Max(-p.X - 0.9f, p.X - 0.05f), MathF.Abs(p.Y) - (p.X + 0.9f) * 0.95f);
        float bar = MathF.Max(MathF.Abs(p.Y) - 0.28f, MathF.Max(-p.X - 0.1f, p.X - 0.85f));
        return MathF.Min(head, bar);
    });

    /// <summary>A headlight: a lamp dome on the left with three beams to its right.</summary>
    public static Sprite Headlight(int size = 64) => Paint("Headlight", size, (p, _) =>
    {
        float dome = MathF.Max(new Vector2(p.X + 0.25f, p.Y).Length() - 0.6f, p.X + 0.25f);
        float beams = 1f;
        for (int i = -1; i <= 1; i++)
            beams = MathF.Min(beams, MathF.Max(MathF.Abs(p.Y - i * 0.42f) - 0.09f, MathF.Max(0.05f - p.X, p.X - 0.9f)));
        return MathF.Min(dome, beams);
    });

    /// <summary>The two gamepad families' button pictures.</summary>
    public static (DYVO_GamepadIcons.GamepadIcons Xbox, DYVO_GamepadIcons.GamepadIcons PlayStation) GamepadSets()
    {
        var xbox = new DYVO_GamepadIcons.GamepadIcons
        {
            buttonSouth = FaceButton("XboxA", new Color(0.36f, 0.75f, 0.25f), Glyph.A),
            buttonEast = FaceButton("XboxB", new Color(0.86f, 0.2f, 0.18f), Glyph.B),
            buttonWest = FaceButton("XboxX", new Color(0.2f, 0.45f, 0.9f), Glyph.X),
            buttonNorth = FaceButton("XboxY", new Color(0.95f, 0.78f, 0.15f), Glyph.Y),
        };
        var ps = new DYVO_GamepadIcons.GamepadIcons
        {
            buttonSouth = FaceButton("PsCross", new Color(0.14f, 0.15f, 0.18f), Glyph.Cross, new Color(0.55f, 0.7f, 0.95f)),
            buttonEast = FaceButton("PsCircle", new Color(0.14f, 0.15f, 0.18f), Glyph.Circle, new Color(0.95f, 0.45f, 0.45f)),
            buttonWest = FaceButton("PsSquare", new Color(0.14f, 0.15f, 0.18f), Glyph.Square, new Color(0.9f, 0.55f, 0.85f)),
            buttonNorth = FaceButton("PsTriangle", new Color(0.14f, 0.15f, 0.18f), Glyph.Triangle, new Color(0.35f, 0.85f, 0.7f)),
        };
        // Shoulders, triggers, sticks, the pad and the small buttons look alike on both; each set gets its own copies,
        // light with dark marks so that they stand out on the dark binding buttons.
        foreach (var (set, tone) in new[] { (xbox, new Color(0.84f, 0.86f, 0.89f)), (ps, new Color(0.72f, 0.75f, 0.82f)) })
        {
            set.leftShoulder = Bumper("LeftShoulder", tone, false);
            set.rightShoulder = Bumper("RightShoulder", tone, true);
            set.leftTrigger = Trigger("LeftTrigger", tone, false);
            set.rightTrigger = Trigger("RightTrigger", tone, true);
            set.leftStick = Stick("LeftStick", tone, pressed: false);
            set.rightStick = Stick("RightStick", tone, pressed: false);
            set.leftStickPress = Stick("LeftStickPress", tone, pressed: true);
            set.rightStickPress = Stick("RightStickPress", tone, pressed: true);
            set.dpad = DPad("DPad", tone, -1);
            set.dpadUp = DPad("DPadUp", tone, 0);
            set.dpadRight = DPad("DPadRight", tone, 1);
            set.dpadDown = DPad("DPadDown", tone, 2);
            set.dpadLeft = DPad("DPadLeft", tone, 3);
            set.startButton = Pill("Start", tone, start: true);
            set.selectButton = Pill("Select", tone, start: false);
        }
        return (xbox, ps);
    }

    // ---- gamepad pictures ----

    private enum Glyph { A, B, X, Y, Cross, Circle, Square, Triangle }

    private const int IconSize = 64;

    /// <summary>The marks on the light shoulder, trigger, stick, pad and small-button pictures.</summary>
    private static readonly Color Ink = new(0.1f, 0.11f, 0.13f, 1f);

    private static Sprite FaceButton(string name, Color disc, Glyph glyph, Color? glyphColor = null) =>
        PaintColour(name, IconSize, p =>
        {
            float d = p.Length() - 1f;
            if (d > 0f) return (d, disc, 1f);
            float g = GlyphDistance(glyph, p / 0.62f) * 0.62f;
            return (d, g < 0f ? glyphColor ?? White : disc, g);
        });

    private static float GlyphDistance(Glyph glyph, Vector2 p)
    {
        const float stroke = 0.16f;
        switch (glyph)
        {
            case Glyph.Cross:
            case Glyph.X:
                return MathF.Min(Segment(p, new(-0.7f, -0.7f), new(0.7f, 0.7f)), Segment(p, new(-0.7f, 0.7f), new(0.7f, -0.7f))) - stroke;
            case Glyph.Circle:
                return MathF.Abs(p.Length() - 0.62f) - stroke;
            case Glyph.Square:
                return MathF.Abs(RoundedBox(p, new Vector2(0.62f, 0.62f), 0.05f)) - stroke;
            case Glyph.Triangle:
            {
                Vector2 a = new(0f, 0.7f), b = new(-0.68f, -0.5f), c = new(0.68f, -0.5f);
                return MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a))) - stroke;
            }
            case Glyph.A:
                return MathF.Min(MathF.Min(Segment(p, new(-0.55f, -0.75f), new(0f, 0.75f)), Segment(p, new(0.55f, -0.75f), new(0f, 0.75f))),
                    Segment(p, new(-0.3f, -0.1f), new(0.3f, -0.1f))) - stroke;
            case Glyph.B:
            {
                float stem = Segment(p, new(-0.45f, -0.75f), new(-0.45f, 0.75f));
                float top = MathF.Abs(RoundedBox(p - new Vector2(-0.05f, 0.38f), new Vector2(0.4f, 0.37f), 0.3f));
                float bottom = MathF.Abs(RoundedBox(p - new Vector2(0f, -0.38f), new Vector2(0.45f, 0.37f), 0.32f));
                return MathF.Min(stem, MathF.Min(top, bottom)) - stroke;
            }
            case Glyph.Y:
                return MathF.Min(MathF.Min(Segment(p, new(-0.55f, 0.75f), new(0f, 0.05f)), Segment(p, new(0.55f, 0.75f), new(0f, 0.05f))),
                    Segment(p, new(0f, 0.05f), new(0f, -0.75f))) - stroke;
        }
        return 1f;
    }

    private static Sprite Bumper(string name, Color tone, bool right) => PaintColour(name, IconSize, p =>
    {
        float body = RoundedBox(p - new Vector2(0f, 0.1f), new Vector2(0.92f, 0.38f), 0.3f);
        // A bright edge on the side the shoulder sits, so left and right tell apart.
        float edge = RoundedBox(p - new Vector2(right ? 0.55f : -0.55f, 0.1f), new Vector2(0.3f, 0.22f), 0.15f);
        return (body, edge < 0f ? Ink : tone, edge);
    });

    private static Sprite Trigger(string name, Color tone, bool right) => PaintColour(name, IconSize, p =>
    {
        float body = RoundedBox(p - new Vector2(0f, -0.05f), new Vector2(0.55f, 0.9f), 0.5f);
        float bar = RoundedBox(p - new Vector2(right ? 0.18f : -0.18f, 0.35f), new Vector2(0.16f, 0.36f), 0.14f);
        return (body, bar < 0f ? Ink : tone, bar);
    });

    private static Sprite Stick(string name, Color tone, bool pressed) => PaintColour(name, IconSize, p =>
    {
        float outer = p.Length() - 1f;
        float ring = MathF.Abs(p.Length() - 0.62f) - 0.1f;
        float dot = p.Length() - 0.24f;
        float mark = pressed ? MathF.Min(ring, dot) : ring;
        return (outer, mark < 0f ? Ink : tone, mark);
    });

    private static Sprite DPad(string name, Color tone, int lit) => PaintColour(name, IconSize, p =>
    {
        float vertical = RoundedBox(p, new Vector2(0.34f, 0.98f), 0.12f);
        float horizontal = RoundedBox(p, new Vector2(0.98f, 0.34f), 0.12f);
        float cross = MathF.Min(vertical, horizontal);
        Vector2 dir = lit switch { 0 => new(0f, 1f), 1 => new(1f, 0f), 2 => new(0f, -1f), 3 => new(-1f, 0f), _ => Vector2.Zero };
        float arm = lit < 0 ? 1f : RoundedBox(p - dir * 0.62f, new Vector2(0.24f, 0.24f), 0.08f);
        return (cross, arm < 0f ? Ink : tone, arm);
    });

    private static Sprite Pill(string name, Color tone, bool start) => PaintColour(name, IconSize, p =>
    {
        float body = RoundedBox(p, new Vector2(0.95f, 0.5f), 0.5f);
        // Start shows three lines, select two overlapping squares.
        float mark;
        if (start)
        {
            mark = 1f;
            for (int i = -1; i <= 1; i++) mark = MathF.Min(mark, RoundedBox(p - new Vector2(0f, i * 0.2f), new Vector2(0.38f, 0.05f), 0.04f));
        }
        else
            mark = MathF.Min(MathF.Abs(RoundedBox(p - new Vector2(-0.1f, 0.08f), new Vector2(0.22f, 0.18f), 0.03f)) - 0.05f,
                MathF.Abs(RoundedBox(p - new Vector2(0.12f, -0.1f), new Vector2(0.22f, 0.18f), 0.03f)) - 0.05f);
        return (body, mark < 0f ? Ink : tone, mark);
    });

    // ---- painting ----

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 pa = p - a, ba = b - a;
        float h = Mathx.Clamp01(Vector2.Dot(pa, ba) / ba.LengthSquared());
        return (pa - ba * h).Length();
    }

    private static Sprite Paint(string name, int size, Func<Vector2, float, float> distance) => Paint(name, size, size, distance, unitY: false);

    private static Sprite Paint(string name, int width, int height, Func<Vector2, float, float> distance, bool unitY) =>
        Sprite.Create(PaintTexture(name, width, height, distance, unitY));

    /// <summary>
    /// White where the distance is below 0, clear above, with a one-pixel soft edge. Points run -1..1 across the
    /// picture (or, with <paramref name="unitY"/>, -1..1 across and 0..1 up).
    /// </summary>
    private static Texture2D PaintTexture(string name, int width, int height, Func<Vector2, float, float> distance, bool unitY)
    {
        var tex = new Texture2D(width, height) { Name = name };
        float px = 2f / width;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2((x + 0.5f) / width * 2f - 1f, unitY ? (y + 0.5f) / height : (y + 0.5f) / height * 2f - 1f);
                float a = Mathx.Clamp01(0.5f - distance(p, px) / px);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A coloured picture: the shape's distance and its colour there (the mark's distance is for the caller's choice of colour).</summary>
    private static Sprite PaintColour(string name, int size, Func<Vector2, (float Distance, Color Colour, float Mark)> shade)
    {
        var tex = new Texture2D(size, size) { Name = name };
        float px = 2f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
                var (d, c, _) = shade(p);
                float a = Mathx.Clamp01(0.5f - d / px);
                tex.SetPixel(x, y, c with { a = c.a * a });
            }
        tex.Apply();
        return Sprite.Create(tex);
    }
}
