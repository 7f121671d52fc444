/*
 * Native code finds each callback by its place in this table, so field order and types must match
 * the library's struct; PhysFSRangeIo fills it in.
 */
using System.Runtime.InteropServices;

namespace Nemora;

/// <summary>The library's stream interface (version 0): a table of callbacks over an opaque state.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct PhysFSIo
{
    public uint version;
    /// <summary>
    /// Carries a GCHandle as a plain integer, which leads the callbacks back to their managed
    /// state.
    /// </summary>
    public nint opaque;
    public delegate* unmanaged<PhysFSIo*, byte*, ulong, long> read;
    public delegate* unmanaged<PhysFSIo*, byte*, ulong, long> write;
    public delegate* unmanaged<PhysFSIo*, ulong, int> seek;
    public delegate* unmanaged<PhysFSIo*, long> tell;
    public delegate* unmanaged<PhysFSIo*, long> length;
    public delegate* unmanaged<PhysFSIo*, PhysFSIo*> duplicate;
    public delegate* unmanaged<PhysFSIo*, int> flush;
    public delegate* unmanaged<PhysFSIo*, void> destroy;
}
