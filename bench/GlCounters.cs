using System.Runtime.InteropServices;

namespace Waystation.Bench;

/// <summary>
/// The driver's own counts of what a stretch of frames drew, through OpenGL's queries: the primitives handed
/// to it, the fragments it rasterised (llvmpipe counts them before the depth test) and the samples that passed
/// the depth test and were shaded and written. Taken from the context current on
/// this thread (the window's); where the driver lacks the queries, <see cref="Available"/> is false.
/// </summary>
internal sealed unsafe class GlCounters
{
    private const uint PrimitivesSubmitted = 0x82EF, FragmentShaderInvocations = 0x82F4, SamplesPassed = 0x8914, QueryResult = 0x8866;

    private readonly delegate* unmanaged<int, uint*, void> genQueries;
    private readonly delegate* unmanaged<uint, uint, void> beginQuery;
    private readonly delegate* unmanaged<uint, void> endQuery;
    private readonly delegate* unmanaged<uint, uint, ulong*, void> getQueryObjectui64v;
    private readonly uint[] ids = new uint[3];

    public GlCounters()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var gpa)) return;
        var proc = (delegate* unmanaged<byte*, void*>)gpa;
        void* Get(string name)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return proc(p);
        }
        genQueries = (delegate* unmanaged<int, uint*, void>)Get("glGenQueries");
        beginQuery = (delegate* unmanaged<uint, uint, void>)Get("glBeginQuery");
        endQuery = (delegate* unmanaged<uint, void>)Get("glEndQuery");
        getQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)Get("glGetQueryObjectui64v");
        if (genQueries == null || beginQuery == null || endQuery == null || getQueryObjectui64v == null) return;
        fixed (uint* p = ids) genQueries(3, p);
        Available = ids[0] != 0 && ids[1] != 0 && ids[2] != 0;
    }

    public bool Available { get; }

    /// <summary>Starts counting; every draw until <see cref="End"/> is counted.</summary>
    public void Begin()
    {
        if (!Available) return;
        beginQuery(PrimitivesSubmitted, ids[0]);
        beginQuery(FragmentShaderInvocations, ids[1]);
        beginQuery(SamplesPassed, ids[2]);
    }

    /// <summary>Stops counting and waits for the counts: primitives submitted, fragments rasterised, samples shaded.</summary>
    public (ulong Primitives, ulong Fragments, ulong Shaded) End()
    {
        if (!Available) return (0, 0, 0);
        endQuery(PrimitivesSubmitted);
        endQuery(FragmentShaderInvocations);
        endQuery(SamplesPassed);
        ulong prims, frags, shaded;
        getQueryObjectui64v(ids[0], QueryResult, &prims);
        getQueryObjectui64v(ids[1], QueryResult, &frags);
        getQueryObjectui64v(ids[2], QueryResult, &shaded);
        return (prims, frags, shaded);
    }
}
