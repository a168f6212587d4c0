using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Diagnostics;

// The graph ring, fed at every physics step whether or not a test runs, and the four 600 x 60 images drawn
// from it on the processor: yaw rates, sideslip, engagement flags and the largest brake torque.
public partial class DYVO_ESPDetailedTest
{
    public const int GraphW = 600;
    public const int GraphH = 60;
    /// <summary>Fewest slots the ring has, whatever capacity is asked.</summary>
    public const int MinGraphSlots = 100;

    private const float YawScale = 80f;          // deg/s at the top of the yaw graph
    private const float SideslipScale = 30f;     // degrees
    private const float SideslipRateScale = 60f; // deg/s
    private const float BrakeScale = 4000f;      // N m
    private const int ZeroRow = GraphH / 2;

    private static readonly Color Background = new(0.06f, 0.06f, 0.08f, 0.9f);
    private static readonly Color ZeroLine = new(0.2f, 0.2f, 0.25f, 1f);
    private static readonly Color YawActualColour = new(1f, 0.95f, 0.2f, 1f);
    private static readonly Color YawRefColour = new(1f, 0.5f, 0.1f, 1f);
    private static readonly Color YawErrorColour = new(1f, 0.2f, 0.2f, 1f);
    private static readonly Color SideslipColour = new(0.2f, 0.9f, 0.95f, 1f);
    private static readonly Color SideslipRateColour = new(0.95f, 0.2f, 0.95f, 1f);
    private static readonly Color EspColour = new(0.3f, 1f, 0.3f, 1f);
    private static readonly Color IndicatorColour = new(1f, 0.6f, 0.1f, 1f);
    private static readonly Color OversteerColour = new(0.4f, 0.5f, 1f, 1f);
    private static readonly Color BrakeColour = new(1f, 0.3f, 0.3f, 1f);

    [NotAuthored] public Sample[] graphBuffer = Array.Empty<Sample>();
    [NotAuthored] public int graphHead, graphCount;
    [NotAuthored] public float lastGraphRebuildTime = -1f;
    [NotAuthored] public Texture2D? graphYawTex, graphSideslipTex, graphEngagementTex, graphBrakeTex;
    [NotAuthored] public Color[]? graphClearBuffer;
    [NotAuthored] private Color[]? _yawPixels, _sidePixels, _engPixels, _brakePixels;

    /// <summary>Writes one sample into the ring, over the oldest once it is full; allocates nothing.</summary>
    public void PushGraphSample(in Sample sample)
    {
        int size = graphBuffer.Length;
        if (size == 0) return;
        graphBuffer[graphHead] = sample;
        graphHead = (graphHead + 1) % size;
        graphCount = Math.Min(graphCount + 1, size);
    }

    /// <summary>Sample <paramref name="i"/> counted from the oldest; an all-zero one while the ring is empty.</summary>
    public Sample GetGraphSample(int i)
    {
        int size = graphBuffer.Length;
        if (graphCount == 0 || size == 0) return default;
        return graphBuffer[((graphHead + size - graphCount) % size + i) % size];
    }

    // The ring is sized from the capacity the scene authored, which is set after the bench is made.
    private void SizeRing()
    {
        int size = Math.Max(MinGraphSlots, graphCapacity);
        if (graphBuffer.Length == size) return;
        graphBuffer = new Sample[size];
        graphHead = graphCount = 0;
    }

    public void InitGraphTextures()
    {
        SizeRing();
        graphYawTex = NewGraph("ESP Yaw Graph");
        graphSideslipTex = NewGraph("ESP Sideslip Graph");
        graphEngagementTex = NewGraph("ESP Engagement Graph");
        graphBrakeTex = NewGraph("ESP Brake Graph");
        graphClearBuffer = new Color[GraphW * GraphH];
        Array.Fill(graphClearBuffer, Background);

        static Texture2D NewGraph(string name) => new(GraphW, GraphH)
        {
            Name = name, filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp,
        };
    }

    public void DestroyGraphTextures()
    {
        foreach (var texture in new[] { graphYawTex, graphSideslipTex, graphEngagementTex, graphBrakeTex })
            if (EngineObject.IsAlive(texture)) SceneObject.Destroy(texture);
        graphYawTex = graphSideslipTex = graphEngagementTex = graphBrakeTex = null;
    }

    /// <summary>A signed value to a row: +scale near the top (57), -scale near the bottom (3), 0 in the middle (30).</summary>
    public static int SignedToY(float value, float scale)
    {
        float r = Math.Clamp(value / scale, -1f, 1f);
        return Math.Clamp((int)MathF.Floor(r * GraphH * 0.45f + ZeroRow), 0, GraphH - 1);
    }

    /// <summary>A value from 0 to scale to a row from the bottom (0) to the top (59).</summary>
    public static int UnsignedToY(float value, float scale)
    {
        float r = value / scale;
        if (r < 0f) return 0;
        if (r > 1f) return GraphH - 1;
        return (int)MathF.Floor(r * (GraphH - 1));
    }

    /// <summary>A line from (x0, y0) to (x1, y1), both ends included; pixels off the image are skipped.</summary>
    public static void DrawLine(Color[] pixels, int x0, int y0, int x1, int y1, Color colour)
    {
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1;
        int error = dx + dy;
        while (true)
        {
            if (x0 >= 0 && x0 < GraphW && y0 >= 0 && y0 < GraphH) pixels[y0 * GraphW + x0] = colour;
            if (x0 == x1 && y0 == y1) return;
            int e2 = 2 * error;
            if (e2 >= dy) { error += dy; x0 += sx; }
            if (e2 <= dx) { error += dx; y0 += sy; }
        }
    }

    /// <summary>Rows <paramref name="y0"/> to <paramref name="y1"/> (clamped to the image) of column <paramref name="x"/>.</summary>
    public static void FillColumn(Color[] pixels, int x, int y0, int y1, Color colour)
    {
        if (x < 0 || x >= GraphW) return;
        int from = Math.Clamp(Math.Min(y0, y1), 0, GraphH - 1), to = Math.Clamp(Math.Max(y0, y1), 0, GraphH - 1);
        for (int y = from; y <= to; y++) pixels[y * GraphW + x] = colour;
    }

    /// <summary>Redraws the four images from the ring, oldest sample at the left edge, newest at the right.</summary>
    public void UpdateGraphTextures()
    {
        if (!EngineObject.IsAlive(graphYawTex) || graphCount == 0 || graphClearBuffer is null) return;
        Fresh(ref _yawPixels);
        Fresh(ref _sidePixels);
        Fresh(ref _engPixels);
        Fresh(ref _brakePixels);
        for (int x = 0; x < GraphW; x++)
        {
            _yawPixels![ZeroRow * GraphW + x] = ZeroLine;
            _sidePixels![ZeroRow * GraphW + x] = ZeroLine;
        }
        int n = graphCount;
        for (int i = 0; i < n - 1; i++)
        {
            var a = GetGraphSample(i);
            var b = GetGraphSample(i + 1);
            int x0 = Math.Clamp((int)((long)i * (GraphW - 1) / (n - 1)), 0, GraphW - 1);
            int x1 = Math.Clamp((int)((long)(i + 1) * (GraphW - 1) / (n - 1)), 0, GraphW - 1);
            DrawLine(_yawPixels!, x0, SignedToY(a.yawActualDegS, YawScale), x1, SignedToY(b.yawActualDegS, YawScale), YawActualColour);
            DrawLine(_yawPixels!, x0, SignedToY(a.yawRefDegS, YawScale), x1, SignedToY(b.yawRefDegS, YawScale), YawRefColour);
            DrawLine(_yawPixels!, x0, SignedToY(a.yawErrorDegS, YawScale), x1, SignedToY(b.yawErrorDegS, YawScale), YawErrorColour);
            DrawLine(_sidePixels!, x0, SignedToY(a.sideslipDeg, SideslipScale), x1, SignedToY(b.sideslipDeg, SideslipScale), SideslipColour);
            DrawLine(_sidePixels!, x0, SignedToY(a.sideslipRateDegS, SideslipRateScale), x1, SignedToY(b.sideslipRateDegS, SideslipRateScale), SideslipRateColour);
            if (b.espEngaged) FillColumn(_engPixels!, x1, 5, 13, EspColour);
            if (b.espIndicator) FillColumn(_engPixels!, x1, 23, 31, IndicatorColour);
            if (b.espEngaged && b.isOversteer) FillColumn(_engPixels!, x1, 41, 49, OversteerColour);
            DrawLine(_brakePixels!, x0, UnsignedToY(a.maxBrakeNm, BrakeScale), x1, UnsignedToY(b.maxBrakeNm, BrakeScale), BrakeColour);
        }
        Upload(graphYawTex, _yawPixels!);
        Upload(graphSideslipTex, _sidePixels!);
        Upload(graphEngagementTex, _engPixels!);
        Upload(graphBrakeTex, _brakePixels!);
    }

    /// <summary>The pixels of one graph image as last drawn (yaw, sideslip, engagement, brake: 0 to 3); null before the first drawing.</summary>
    public Color[]? GraphPixels(int graph) => graph switch { 0 => _yawPixels, 1 => _sidePixels, 2 => _engPixels, _ => _brakePixels };

    // The buffers are kept from one redraw to the next and made anew only when their size is wrong.
    private void Fresh(ref Color[]? pixels)
    {
        if (pixels is null || pixels.Length != GraphW * GraphH) pixels = new Color[GraphW * GraphH];
        Array.Copy(graphClearBuffer!, pixels, pixels.Length);
    }

    private static void Upload(Texture2D? texture, Color[] pixels)
    {
        if (!EngineObject.IsAlive(texture)) return;
        texture!.SetPixels(pixels);
        texture.Apply();
    }
}
