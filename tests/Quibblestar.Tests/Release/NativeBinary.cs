using System.Buffers.Binary;

namespace Quibblestar.Tests.Release;

/// <summary>
/// What a native file is, read from its headers: a Windows PE image (its machine, and whether
/// it is a program for the windowed subsystem or a library), or a Mach-O image, thin or
/// universal (its architectures, and whether the arm64 image carries a code signature, which
/// macOS on Apple silicon requires before it runs anything).
/// </summary>
public sealed record NativeBinary(string Format, IReadOnlyList<string> Architectures, bool IsLibrary, bool IsWindowed, bool Signed)
{
    private const ushort AmdMachine = 0x8664;
    private const int ArmCpu = 0x0100000C, IntelCpu = 0x01000007;
    private const uint LoadCodeSignature = 0x1D;

    public static NativeBinary Read(byte[] file)
    {
        if (file.Length > 0x40 && file[0] == 'M' && file[1] == 'Z') return ReadPe(file);
        if (file.Length > 8 && BinaryPrimitives.ReadUInt32BigEndian(file) == 0xCAFEBABE) return ReadUniversal(file);
        if (file.Length > 32 && BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF) return ReadMachO(file, 0);
        return new NativeBinary("unknown", Array.Empty<string>(), false, false, false);
    }

    private static NativeBinary ReadPe(byte[] f)
    {
        var pe = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(0x3C));
        if (pe < 0 || pe + 0x60 > f.Length || f[pe] != 'P' || f[pe + 1] != 'E') return new NativeBinary("unknown", Array.Empty<string>(), false, false, false);
        var machine = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(pe + 4));
        var characteristics = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(pe + 22));
        // The optional header follows the 24-byte file header; its subsystem field is at 68.
        var subsystem = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(pe + 24 + 68));
        return new NativeBinary("pe", new[] { machine == AmdMachine ? "x64" : $"0x{machine:x}" }, (characteristics & 0x2000) != 0, subsystem == 2, false);
    }

    private static NativeBinary ReadUniversal(byte[] f)
    {
        var count = BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(4));
        var arches = new List<string>();
        var library = false;
        var signed = false;
        for (var i = 0; i < count; i++)
        {
            var entry = f.AsSpan(8 + 20 * i);
            var offset = BinaryPrimitives.ReadInt32BigEndian(entry[8..]);
            var slice = ReadMachO(f, offset);
            arches.AddRange(slice.Architectures);
            library |= slice.IsLibrary;
            if (slice.Architectures.Contains("arm64")) signed = slice.Signed;
        }
        return new NativeBinary("mach-o", arches, library, false, signed);
    }

    private static NativeBinary ReadMachO(byte[] f, int at)
    {
        var head = f.AsSpan(at);
        var cpu = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
        var fileType = BinaryPrimitives.ReadUInt32LittleEndian(head[12..]);
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(head[16..]);
        var signed = false;
        var offset = 32;
        for (var i = 0; i < commands && offset + 8 <= head.Length; i++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(head[offset..]);
            if (command == LoadCodeSignature) signed = true;
            offset += (int)BinaryPrimitives.ReadUInt32LittleEndian(head[(offset + 4)..]);
        }
        var arch = cpu == ArmCpu ? "arm64" : cpu == IntelCpu ? "x86_64" : $"0x{cpu:x}";
        // File type 6 is a dynamic library; 2 a program.
        return new NativeBinary("mach-o", new[] { arch }, fileType == 6, false, signed);
    }
}
