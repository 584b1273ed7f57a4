using System.Runtime.InteropServices;

namespace Waystation.Bench;

/// <summary>
/// The driver's own counts of what a stretch of frames drew, through OpenGL's pipeline statistics queries:
/// the primitives handed to it and the fragments its pixel shader ran for. Taken from the context current on
/// this thread (the window's); where the driver lacks the queries, <see cref="Available"/> is false.
/// </summary>
internal sealed unsafe class GlCounters
{
    private const uint PrimitivesSubmitted = 0x82EF, FragmentShaderInvocations = 0x82F4, QueryResult = 0x8866;

    private readonly delegate* unmanaged<int, uint*, void> genQueries;
    private readonly delegate* unmanaged<uint, uint, void> beginQuery;
    private readonly delegate* unmanaged<uint, void> endQuery;
    private readonly delegate* unmanaged<uint, uint, ulong*, void> getQueryObjectui64v;
    private readonly uint[] ids = new uint[2];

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
        fixed (uint* p = ids) genQueries(2, p);
        Available = ids[0] != 0 && ids[1] != 0;
    }

    public bool Available { get; }

    /// <summary>Starts counting; every draw until <see cref="End"/> is counted.</summary>
    public void Begin()
    {
        if (!Available) return;
        beginQuery(PrimitivesSubmitted, ids[0]);
        beginQuery(FragmentShaderInvocations, ids[1]);
    }

    /// <summary>Stops counting and waits for the counts: primitives submitted, fragments shaded.</summary>
    public (ulong Primitives, ulong Fragments) End()
    {
        if (!Available) return (0, 0);
        endQuery(PrimitivesSubmitted);
        endQuery(FragmentShaderInvocations);
        ulong prims, frags;
        getQueryObjectui64v(ids[0], QueryResult, &prims);
        getQueryObjectui64v(ids[1], QueryResult, &frags);
        return (prims, frags);
    }
}
