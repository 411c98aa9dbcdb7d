using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Gridlark.Server.Services;

/// <summary>
/// New versions for a row's guard, as many as a move each: a random half drawn once per process (so two nodes, or
/// one node before and after a restart, never hand out the same one), then a counter. Guid.NewGuid reads the
/// system's random source on every call, a system call of its own on each move.
/// </summary>
public static class RowVersions
{
    private static readonly long Node = BinaryPrimitives.ReadInt64LittleEndian(RandomNumberGenerator.GetBytes(8));
    private static long _count = BinaryPrimitives.ReadInt64LittleEndian(RandomNumberGenerator.GetBytes(8));

    public static Guid Next()
    {
        Span<byte> bytes = stackalloc byte[16];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, Node);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[8..], Interlocked.Increment(ref _count));
        return new Guid(bytes);
    }
}
