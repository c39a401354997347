using System.Runtime.InteropServices;

namespace Stackora.Desktop;

/// <summary>
/// Counts what the GL shades between <see cref="Begin"/> and <see cref="End"/> with a query: fragment shader
/// invocations where the driver has GL_ARB_pipeline_statistics_query (Mesa's llvmpipe has it), else samples
/// that passed the depth test. Clears shade nothing; a full-screen quad shades every pixel. End waits for the
/// result, so counted frames are slower: count in runs of their own. Main thread, with the window's GL
/// context current (GLX: Linux and the BSDs).
/// </summary>
internal sealed unsafe class PixelCounter
{
    private const uint FragmentShaderInvocations = 0x82F4;
    private const uint SamplesPassed = 0x8914;
    private const uint QueryResult = 0x8866;
    private const uint Extensions = 0x1F03;
    private const uint NumExtensions = 0x821D;
    private const uint RendererName = 0x1F01;

    private readonly delegate* unmanaged<uint, uint, void> _beginQuery;
    private readonly delegate* unmanaged<uint, void> _endQuery;
    private readonly delegate* unmanaged<uint, uint, ulong*, void> _getResult;
    private readonly uint _target;
    private readonly uint _query;
    // Beside fragment shader invocations: the samples that passed the depth test (0 when not counted).
    private readonly uint _writtenQuery;

    private PixelCounter(nint begin, nint end, nint result, uint target, uint query, uint writtenQuery, string renderer)
    {
        _writtenQuery = writtenQuery;
        Renderer = renderer;
        _beginQuery = (delegate* unmanaged<uint, uint, void>)begin;
        _endQuery = (delegate* unmanaged<uint, void>)end;
        _getResult = (delegate* unmanaged<uint, uint, ulong*, void>)result;
        _target = target;
        _query = query;
    }

    /// <summary>The GL renderer's name, as the driver gives it.</summary>
    public string Renderer { get; }

    /// <summary>What is counted, in words.</summary>
    public string What => _target == FragmentShaderInvocations ? "fragment shader invocations" : "samples passed";

    /// <summary>True when <see cref="Written"/> is counted too (beside fragment shader invocations).</summary>
    public bool CountsWritten => _writtenQuery != 0;

    /// <summary>Samples that passed the depth test in the last counted frame: a software GL runs the shader on
    /// fragments its depth test then drops, which the invocations count and this does not.</summary>
    public long Written { get; private set; }

    public void Begin()
    {
        _beginQuery(_target, _query);
        if (_writtenQuery != 0) _beginQuery(SamplesPassed, _writtenQuery);
    }

    public long End()
    {
        _endQuery(_target);
        if (_writtenQuery != 0) _endQuery(SamplesPassed);
        ulong n = 0;
        _getResult(_query, QueryResult, &n);
        if (_writtenQuery != 0)
        {
            ulong w = 0;
            _getResult(_writtenQuery, QueryResult, &w);
            Written = (long)w;
        }
        return (long)n;
    }

    /// <summary>A counter on the current GL context, or null with the reason (no GL library, no context, no queries).</summary>
    public static PixelCounter? TryCreate(out string? problem)
    {
        problem = null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out nint gl))
        {
            problem = "libGL.so.1 cannot be loaded";
            return null;
        }
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out nint current) ||
            !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out nint getProc))
        {
            problem = "the GL library has no GLX entry points";
            return null;
        }
        if (((delegate* unmanaged<nint>)current)() == 0)
        {
            problem = "no GL context on this thread (a headless run)";
            return null;
        }
        var lookup = (delegate* unmanaged<byte*, nint>)getProc;
        nint genQueries, begin, end, result, getError, getIntegerv, getStringi, getString;
        fixed (byte* p = "glGenQueries\0"u8) genQueries = lookup(p);
        fixed (byte* p = "glBeginQuery\0"u8) begin = lookup(p);
        fixed (byte* p = "glEndQuery\0"u8) end = lookup(p);
        fixed (byte* p = "glGetQueryObjectui64v\0"u8) result = lookup(p);
        fixed (byte* p = "glGetError\0"u8) getError = lookup(p);
        fixed (byte* p = "glGetIntegerv\0"u8) getIntegerv = lookup(p);
        fixed (byte* p = "glGetStringi\0"u8) getStringi = lookup(p);
        fixed (byte* p = "glGetString\0"u8) getString = lookup(p);
        if (genQueries == 0 || begin == 0 || end == 0 || result == 0 || getError == 0 || getIntegerv == 0 || getStringi == 0 || getString == 0)
        {
            problem = "the GL driver lacks query functions (GL 3.3 is needed)";
            return null;
        }

        uint target = HasExtension(getIntegerv, getStringi, "GL_ARB_pipeline_statistics_query"u8) ? FragmentShaderInvocations : SamplesPassed;
        uint query = 0, written = 0;
        ((delegate* unmanaged<int, uint*, void>)genQueries)(1, &query);
        if (target == FragmentShaderInvocations) ((delegate* unmanaged<int, uint*, void>)genQueries)(1, &written);
        byte* name = ((delegate* unmanaged<uint, byte*>)getString)(RendererName);
        string renderer = name == null ? "unknown" : Marshal.PtrToStringUTF8((nint)name) ?? "unknown";
        var counter = new PixelCounter(begin, end, result, target, query, written, renderer);
        // Errors left by others are not ours; a query that fails to begin is.
        var error = (delegate* unmanaged<uint>)getError;
        for (int i = 0; i < 16 && error() != 0; i++) { }
        counter.Begin();
        counter.End();
        uint e = error();
        if (query == 0 || e != 0)
        {
            problem = $"the GL query failed (GL error 0x{e:X})";
            return null;
        }
        return counter;
    }

    private static bool HasExtension(nint getIntegerv, nint getStringi, ReadOnlySpan<byte> name)
    {
        int count = 0;
        ((delegate* unmanaged<uint, int*, void>)getIntegerv)(NumExtensions, &count);
        var stringi = (delegate* unmanaged<uint, uint, byte*>)getStringi;
        for (uint i = 0; i < (uint)count; i++)
        {
            byte* s = stringi(Extensions, i);
            if (s != null && MemoryMarshal.CreateReadOnlySpanFromNullTerminated(s).SequenceEqual(name)) return true;
        }
        return false;
    }
}
