using System.Net.NetworkInformation;

namespace Shell.Launcher;

public sealed partial class GameLaunch
{
    /// <summary>The hardware address of the first network interface described as "en0" or having one, as plain hex; empty when none.</summary>
    /// <remarks>The start-up takes the address from the phone bridge instead.</remarks>
    public static string GetMacAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                var address = nic.GetPhysicalAddress().ToString();
                if (nic.Description == "en0" || address.Length > 0)
                {
                    return address;
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return "";
    }

    /// <summary>Copies a folder tree; nothing when the source is missing. An existing target file raises.</summary>
    public static void CopyDir(string sourcePath, string outputPath)
    {
        if (!Directory.Exists(sourcePath))
        {
            return;
        }
        Directory.CreateDirectory(outputPath);
        foreach (var file in Directory.GetFiles(sourcePath))
        {
            File.Copy(file, Path.Combine(outputPath, Path.GetFileName(file)), overwrite: false);
        }
        foreach (var dir in Directory.GetDirectories(sourcePath))
        {
            CopyDir(dir, Path.Combine(outputPath, Path.GetFileName(dir)));
        }
    }
}
