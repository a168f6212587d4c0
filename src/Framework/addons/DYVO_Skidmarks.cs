using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// The skid marks of one ground material for every vehicle: a fixed ring of sections in world space, strung
/// into ribbons trail by trail, and one mesh rebuilt from the ring at most once a frame after a change. The
/// rebuild runs on the main thread, or on a background task from a copy of the ring when the scene manager found
/// that tasks work; sections added meanwhile go into the next rebuild, which starts as soon as this one lands.
/// </summary>
public partial class DYVO_Skidmarks : DYVO_GenericComponent
{
    /// <summary>One point of a trail.</summary>
    public struct MarkSection
    {
        /// <summary>Position lifted off the ground, world metres.</summary>
        public Vector3 pos;
        public Vector3 normal;
        /// <summary>The ribbon's sideways direction, w = 1.</summary>
        public Vector4 tangent;
        public Vector3 posl;
        public Vector3 posr;
        /// <summary>Opacity of the mark, factor (0-1).</summary>
        public float intensity;
        /// <summary>Absolute index of the previous section of the trail; -1 starts a trail.</summary>
        public int lastIndex;
    }

    /// <summary>Ring size, sections (2 or more): at most this many sections, one fewer quads, are shown.</summary>
    public int maxMarks = 1024;
    /// <summary>Lift of a section along the ground normal, metres (0-0.1).</summary>
    public float groundOffset = 0.02f;
    /// <summary>Minimum squared distance between consecutive sections of a trail, m^2 (0.04 = 0.2 m).</summary>
    public float minDistance = 0.04f;

    // The ring and the mesh it is drawn into.
    [NotAuthored] public CancellationTokenSource? cancellationTokenSource = new();
    [NotAuthored] public bool asyncDrawing;
    [NotAuthored] public MeshFilter? meshHolder;
    [NotAuthored] public Mesh? mesh;
    [NotAuthored] public int numMarks;
    [NotAuthored] public MarkSection[] skidmarks = Array.Empty<MarkSection>();
    [NotAuthored] public bool updated;
    [NotAuthored] private TrailMesh? trail;
    [NotAuthored] private SkidmarkQuads? mainQuads;
    // A background build reads only its own copy of the ring and writes only its own quads.
    [NotAuthored] private MarkSection[] ringCopy = Array.Empty<MarkSection>();
    [NotAuthored] private SkidmarkQuads? taskQuads;
    [NotAuthored] private Task<int>? build;
    [NotAuthored] private Func<object?, int>? buildWork;
    [NotAuthored] private int shownQuads;
    /// <summary>Where background builds run; tests hold them back with a scheduler of their own.</summary>
    [NotAuthored] internal TaskScheduler buildScheduler = TaskScheduler.Default;

    /// <summary>Sections this far apart or more are not linked (a teleported vehicle), metres.</summary>
    private const float MaxLinkDistance = 10f;
    private const float MinSquaredLength = 1e-10f;

    /// <summary>Quads the mesh holds: every section but the oldest can link to its previous one.</summary>
    public int QuadCapacity => Math.Max(1, maxMarks - 1);

    /// <summary>Quads in the mesh after the last rebuild that landed.</summary>
    public int VisibleQuads => shownQuads;

    /// <summary>A background build is under way.</summary>
    public bool IsBuilding => build is not null;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (SceneObject.IsTemplate) return;
        // Sections are stored in world space.
        Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        maxMarks = Math.Max(2, maxMarks);
        skidmarks = new MarkSection[maxMarks];
        ringCopy = new MarkSection[maxMarks];
        trail = new TrailMesh(QuadCapacity, SceneObject.Name);
        mainQuads = new SkidmarkQuads(QuadCapacity);
        taskQuads = new SkidmarkQuads(QuadCapacity);
        meshHolder = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        meshHolder.sharedMesh = trail.Mesh;
        mesh = trail.Mesh;
        updated = false;
        asyncDrawing = false;
    }

    protected override void OnEnabled()
    {
        asyncDrawing = false;
        updated = false;
    }

    protected override void OnDisabled()
    {
        asyncDrawing = false;
        updated = false;
    }

    protected override void OnDestroyed()
    {
        cancellationTokenSource ??= new CancellationTokenSource();
        cancellationTokenSource.Cancel();
        build = null;
    }

    /// <summary>
    /// Adds a section at <paramref name="position"/> on ground with <paramref name="normal"/>, linked to
    /// <paramref name="lastIndex"/> (-1 starts a trail); the index to pass with the next point, or -1.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, float width, int lastIndex)
    {
        if (skidmarks.Length == 0) return -1;
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f) return -1;
        if (position.LengthSquared() < MinSquaredLength || normal.LengthSquared() < MinSquaredLength) return -1;
        if (lastIndex > 0 && Vector3.DistanceSquared(position, skidmarks[lastIndex % maxMarks].pos) < minDistance) return lastIndex;

        ref var s = ref skidmarks[numMarks % maxMarks];
        s.pos = position + normal * groundOffset;
        s.normal = normal;
        s.intensity = intensity;
        s.lastIndex = lastIndex;
        s.tangent = default;
        s.posl = s.posr = s.pos;
        if (lastIndex != -1)
        {
            ref var last = ref skidmarks[lastIndex % maxMarks];
            var side = Vector3.Cross(s.pos - last.pos, normal);
            float length = side.Length();
            side = length > 1e-5f ? side / length : Vector3.Zero;
            s.tangent = new Vector4(side, 1f);
            var half = side * (width * 0.5f);
            s.posl = s.pos + half;
            s.posr = s.pos - half;
            // A trail's first section takes its shape from its second.
            if (last.lastIndex == -1)
            {
                last.tangent = s.tangent;
                last.posl = last.pos + half;
                last.posr = last.pos - half;
            }
        }
        int index = numMarks;
        numMarks++;
        updated = true;
        return index;
    }

    public void Clean()
    {
        numMarks = 0;
        updated = true;
    }

    protected override void OnLateFrame()
    {
        if (trail is null) return;
        LandBuild();
        if (!updated) return;
        if (!DYVO_SceneManager.multithreadingSupported)
        {
            updated = false;
            Show(mainQuads!, SkidmarkQuads.Build(skidmarks, numMarks, maxMarks, mainQuads!));
            return;
        }
        // One build at a time; the flag stays up so that sections added meanwhile go into the next one.
        if (build is not null) return;
        updated = false;
        Array.Copy(skidmarks, ringCopy, skidmarks.Length);
        asyncDrawing = true;
        cancellationTokenSource ??= new CancellationTokenSource();
        int count = numMarks;
        buildWork ??= state => SkidmarkQuads.Build(ringCopy, (int)state!, maxMarks, taskQuads!);
        build = Task.Factory.StartNew(buildWork, count, cancellationTokenSource.Token, TaskCreationOptions.None, buildScheduler);
    }

    /// <summary>Waits for a background build and shows it (tests and tools; the frame hook does it by itself).</summary>
    public void CompleteBuild()
    {
        if (build is null) return;
        try { build.Wait(); } catch (AggregateException) { }
        LandBuild();
    }

    private void LandBuild()
    {
        if (build is null || !build.IsCompleted) return;
        var done = build;
        build = null;
        asyncDrawing = false;
        if (done.IsCanceled || done.IsFaulted || cancellationTokenSource?.IsCancellationRequested == true) return;
        Show(taskQuads!, done.Result);
    }

    private void Show(SkidmarkQuads quads, int count)
    {
        var t = trail!;
        for (int q = 0; q < count; q++)
        {
            ref readonly var d = ref quads.Items[q];
            if (d.degenerate) t.ClearQuad(q);
            else t.SetQuad(q, d.fromLeft, d.fromRight, d.toLeft, d.toRight, d.fromNormal, d.toNormal,
                new Color(0f, 0f, 0f, d.fromAlpha), new Color(0f, 0f, 0f, d.toAlpha));
        }
        for (int q = count; q < shownQuads; q++) t.ClearQuad(q);
        shownQuads = count;
        t.Apply();
    }

    /// <summary>
    /// The quads of a ring, in ring-slot order: one per section whose previous section is still in the ring.
    /// The previous section is in the ring when its index is at least <c>numMarks - maxMarks</c>, so a full ring
    /// of n sections shows n - 1 quads; the mesh is sized to that, so the count never outgrows it.
    /// </summary>
    internal sealed class SkidmarkQuads(int capacity)
    {
        public struct Quad
        {
            public Vector3 fromLeft, fromRight, toLeft, toRight, fromNormal, toNormal;
            public float fromAlpha, toAlpha;
            public bool degenerate;
        }

        public readonly Quad[] Items = new Quad[capacity];

        /// <summary>Fills <paramref name="into"/>; the number of quads.</summary>
        public static int Build(MarkSection[] ring, int numMarks, int maxMarks, SkidmarkQuads into)
        {
            int slots = Math.Min(numMarks, maxMarks);
            int oldest = numMarks - maxMarks;
            int count = 0;
            var items = into.Items;
            for (int i = 0; i < slots && count < items.Length; i++)
            {
                ref readonly var cur = ref ring[i];
                // The absolute index in slot i; a link forward or to itself is left over from before a clean.
                int self = i + (numMarks - 1 - i) / maxMarks * maxMarks;
                if (cur.lastIndex < 0 || cur.lastIndex < oldest || cur.lastIndex >= self) continue;
                ref readonly var prev = ref ring[cur.lastIndex % maxMarks];
                ref var q = ref items[count++];
                q.degenerate = prev.pos == Vector3.Zero || prev.normal == Vector3.Zero
                    || Vector3.DistanceSquared(prev.pos, cur.pos) >= MaxLinkDistance * MaxLinkDistance;
                if (q.degenerate) continue;
                q.fromLeft = prev.posl; q.fromRight = prev.posr; q.toLeft = cur.posl; q.toRight = cur.posr;
                q.fromNormal = prev.normal; q.toNormal = cur.normal;
                q.fromAlpha = prev.intensity; q.toAlpha = cur.intensity;
            }
            return count;
        }
    }
}
