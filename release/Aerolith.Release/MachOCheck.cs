/*
 * Reads each file whole and interprets it by byte offsets, so it runs on any system. Run turns the
 * processor name into a Mach-O number, calls Check on each file, prints one verdict per file and
 * folds the results into an exit code. Check walks the load commands and gives its first failure
 * as text; when it meets a signature command it has VerifySignature rehash the pages. The header
 * and load commands are read little-endian, but everything inside the signature is big-endian.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Aerolith.Release;

/// <summary>
/// Checks the binaries of a macOS bundle without a Mac: each must be a 64-bit Mach-O file for
/// the bundle's processor, and on Apple silicon, where the system starts no unsigned code, each
/// must carry an embedded signature whose code directory hashes every page of the file as it now
/// is (so nothing changed it after it was signed).
/// </summary>
internal static class MachOCheck
{
    private const uint Magic64 = 0xfeedfacf;
    private const uint CodeSignatureCommand = 0x1d;
    private const uint BuildVersionCommand = 0x32;
    private const uint SuperBlobMagic = 0xfade0cc0;
    private const uint CodeDirectoryMagic = 0xfade0c02;
    private const uint AdHocFlag = 0x2;
    private const byte Sha256Type = 2;

    /// <summary>Checks <paramref name="files"/>; with <c>--min-os X.Y</c> first, none may need a newer macOS than X.Y.</summary>
    public static int Run(string arch, string[] files, TextWriter output)
    {
        // The option is recognised only at the front of the list: "--min-os 12.0 a b" leaves a and
        // b as files. Version.TryParse wants at least two parts, so "12" is refused while "12.0"
        // is accepted.
        Version? minOs = null;
        if (files is ["--min-os", string given, .. string[] rest])
        {
            minOs = Version.TryParse(given, out Version? v) ? v : throw new InvalidDataException($"'{given}' is not a macOS version");
            files = rest;
        }

        int cpu = arch switch
        {
            "x64" => 0x01000007,
            "arm64" => 0x0100000c,
            _ => throw new InvalidDataException($"unknown processor '{arch}' (x64 or arm64)"),
        };
        // A failure does not stop the loop, so the output has a verdict for every file; the exit
        // code says only whether there was any failure, not how many.
        int failed = 0;
        foreach (string file in files)
        {
            string verdict = Check(File.ReadAllBytes(file), cpu, mustBeSigned: arch == "arm64", minOs, out bool passed);
            output.WriteLine($"{file}: {verdict}");
            failed += passed ? 0 : 1;
        }

        return failed == 0 ? 0 : 1;
    }

    /// <summary>What the file is, and whether it passes.</summary>
    public static string Check(byte[] file, int cpu, bool mustBeSigned, Version? minOs, out bool passed)
    {
        // Starts as false so that each early return below counts as a failure; only the last path
        // sets it to true.
        passed = false;
        // 32 bytes is the size of the 64-bit header, and the load commands start right behind it.
        if (file.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic64)
        {
            return "FAIL: not a 64-bit Mach-O file";
        }

        int fileCpu = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
        if (fileCpu != cpu)
        {
            return $"FAIL: built for processor 0x{fileCpu:x8}, not 0x{cpu:x8}";
        }

        uint commands = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        int at = 32;
        string? signature = null;
        Version? needs = null;
        // No read below goes beyond byte 15 of a command, so the second condition keeps them
        // inside the file whatever count the header gives.
        for (uint i = 0; i < commands && at + 16 <= file.Length; i++)
        {
            uint command = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
            if (command == CodeSignatureCommand)
            {
                int offset = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 8));
                int length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 12));
                string? problem = VerifySignature(file, offset, length, out string what);
                if (problem is not null)
                {
                    return "FAIL: " + problem;
                }

                signature = what;
            }
            else if (command == BuildVersionCommand)
            {
                // The version is packed as 16 bits major, 8 minor, 8 patch: 0x000c0100 gives 12.1.
                // The patch byte is dropped.
                uint os = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 12));
                needs = new Version((int)(os >> 16), (int)((os >> 8) & 0xff));
            }

            // A size of zero would leave the position where it is, and a negative one would move
            // it backwards, so the walk ends here.
            if (size <= 0)
            {
                break;
            }

            at += size;
        }

        string system = needs is null ? "" : $", needs macOS {needs}";
        // Equal versions pass: a file that needs 12.0 is fine in a bundle that says 12.0.
        if (minOs is not null && needs is not null && needs > minOs)
        {
            return $"FAIL: needs macOS {needs}, but the bundle says {minOs} is enough";
        }

        // This judges only a missing signature. One that is present has already been verified in
        // the loop, for Intel files too.
        if (signature is null && mustBeSigned)
        {
            return "FAIL: no embedded signature (Apple silicon will not start it)" + system;
        }

        passed = true;
        return "ok, " + (signature ?? "unsigned (an Intel Mac starts it)") + system;
    }

    /// <summary>
    /// Returns null when the signature holds, with its description in what; otherwise returns the
    /// problem and leaves what empty.
    /// </summary>
    private static string? VerifySignature(byte[] file, int offset, int length, out string what)
    {
        what = "";
        if (offset <= 0 || length < 12 || offset + length > file.Length || BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(offset)) != SuperBlobMagic)
        {
            return "the signature is not where its load command says";
        }

        uint blobs = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(offset + 8));
        for (int i = 0; i < blobs && offset + 12 + (8 * i) + 8 <= file.Length; i++)
        {
            // Index entries are 8 bytes each, after a 12-byte header, and their second half is the
            // blob's position counted from the start of the signature, not of the file. For entry
            // 1 that field lies at offset + 24.
            int blob = offset + BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset + 12 + (8 * i) + 4));
            // Blobs of other kinds are passed over. The 44 bytes cover the fixed fields read
            // below, the last of which is byte 39.
            if (blob + 44 > file.Length || BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(blob)) != CodeDirectoryMagic)
            {
                continue;
            }

            uint flags = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(blob + 12));
            int hashOffset = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(blob + 16));
            int codeSlots = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(blob + 28));
            int codeLimit = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(blob + 32));
            byte hashSize = file[blob + 36], hashType = file[blob + 37], pageShift = file[blob + 39];
            // These limits make the hashing below possible: 32-byte hashes fit the buffer, pages
            // are 512 to 65536 bytes, and both the hashed range and the hash table must end inside
            // the file.
            if (hashType != Sha256Type || hashSize != 32 || pageShift is < 9 or > 16 || codeLimit > file.Length || blob + hashOffset + (codeSlots * 32) > file.Length)
            {
                return $"a code directory this check does not know (hash type {hashType}, {hashSize}-byte hashes, pages of 2^{pageShift})";
            }

            int page = 1 << pageShift;
            Span<byte> hash = stackalloc byte[32];
            for (int slot = 0; slot < codeSlots; slot++)
            {
                int start = slot * page;
                // The last page may be short. With a limit of 10000 and pages of 4096, slot 2
                // starts at 8192 and hashes the remaining 1808 bytes.
                SHA256.HashData(file.AsSpan(start, Math.Min(page, codeLimit - start)), hash);
                if (!hash.SequenceEqual(file.AsSpan(blob + hashOffset + (slot * 32), 32)))
                {
                    return $"page {slot} does not match its signature (the file changed after signing)";
                }
            }

            what = $"{((flags & AdHocFlag) != 0 ? "ad-hoc signed" : "signed")}, {codeSlots} pages match their hashes";
            return null;
        }

        return "the signature holds no code directory";
    }
}
