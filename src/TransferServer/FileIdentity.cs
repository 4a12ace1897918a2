using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Brightvale.TransferServer;

/// <summary>
/// Which file a path names, by device and inode: two names of one file (hard links) have the same
/// identity, which no comparison of paths can see. Links are followed. Read on Linux; elsewhere
/// every path has none, and only paths are compared.
/// </summary>
public readonly record struct FileIdentity(ulong Device, ulong Inode)
{
    /// <summary>The identity of the file at <paramref name="path"/>, or null when there is none there (or it cannot be told).</summary>
    public static FileIdentity? Of(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // struct statx is laid out alike on every Linux architecture: 256 bytes, the inode at 32, the
        // device's major and minor numbers at 136 and 140.
        var buffer = new byte[256];
        try
        {
            // The path as the kernel takes it: UTF-8, ending in a NUL.
            var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            if (statx(AtCurrentFolder, name, 0, StatxIno, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        ulong inode = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(32));
        ulong device = (ulong)BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(136)) << 32 | BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(140));
        if (!BitConverter.IsLittleEndian)
        {
            inode = BinaryPrimitives.ReverseEndianness(inode);
            device = (ulong)BinaryPrimitives.ReverseEndianness((uint)(device >> 32)) << 32 | BinaryPrimitives.ReverseEndianness((uint)device);
        }
        return new FileIdentity(device, inode);
    }

    const int AtCurrentFolder = -100;
    const uint StatxIno = 0x100;

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);
}
