using System.IO.Compression;
using ICSharpCode.SharpZipLib.Zip;

namespace Shell.Tests.Support;

/// <summary>Builds small test archives entry by entry (a null content makes a folder entry).</summary>
public static class ZipFixture
{
    public static readonly DateTime EntryTime = new(2021, 3, 14, 15, 9, 26);

    public record Entry(string Name, byte[]? Content, DateTime? Time = null)
    {
        public static Entry File(string name, string text) => new(name, System.Text.Encoding.UTF8.GetBytes(text));

        public static Entry Folder(string name) => new(name.EndsWith('/') ? name : name + "/", null);
    }

    /// <summary>A plain archive written with the base library, entries in the given order.</summary>
    public static string Plain(string path, params Entry[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = System.IO.Compression.ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var e in entries)
        {
            var entry = zip.CreateEntry(e.Name, CompressionLevel.Optimal);
            entry.LastWriteTime = e.Time ?? EntryTime;
            if (e.Content is not null)
            {
                using var s = entry.Open();
                s.Write(e.Content);
            }
        }
        return path;
    }

    /// <summary>A password archive: ZipCrypto when <paramref name="aesKeySize"/> is 0, else AES of that key size.</summary>
    public static string WithPassword(string path, string password, int aesKeySize, params Entry[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = new ZipOutputStream(File.Create(path)) { Password = password };
        foreach (var e in entries)
        {
            var entry = new ZipEntry(e.Name) { DateTime = e.Time ?? EntryTime, AESKeySize = aesKeySize };
            zip.PutNextEntry(entry);
            if (e.Content is not null)
            {
                zip.Write(e.Content);
            }
            zip.CloseEntry();
        }
        zip.Finish();
        return path;
    }
}
