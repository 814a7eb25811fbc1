namespace KilnEngine.AI;

/// <summary>One loaded navigation mesh (baked by kiln-pack); the queries search every added one.</summary>
public sealed unsafe class NavMeshData : IDisposable
{
    nint handle;

    NavMeshData(nint handle, string name) { this.handle = handle; Name = name; }

    public string Name { get; }
    internal nint Handle => handle;
    public bool IsOpen => handle != 0;

    /// <summary>Opens baked mesh bytes; null with the reason when they are not a mesh.</summary>
    public static NavMeshData? Open(byte[] bytes, string name, out string error)
    {
        error = "";
        nint h = 0;
        int status;
        fixed (byte* p = bytes) status = NavNative.kn_open(p, bytes.Length, &h);
        if (status == NavNative.Ok) return new NavMeshData(h, name);
        error = status == NavNative.BadData ? "the data is not a navigation mesh of this version" : $"the mesh cannot be opened (status {status})";
        return null;
    }

    public void Dispose()
    {
        Navigation.Remove(this);
        if (handle != 0) NavNative.kn_close(handle);
        handle = 0;
        GC.SuppressFinalize(this);
    }

    ~NavMeshData()
    {
        if (handle != 0) NavNative.kn_close(handle);
    }
}
