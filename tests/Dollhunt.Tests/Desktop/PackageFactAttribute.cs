using System.Runtime.InteropServices;

namespace Dollhunt.Tests.Desktop;

/// <summary>A test of the linux-x64 archives: run where they can be unpacked and started (Linux on x64 with tar), skipped with the reason elsewhere.</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
            Skip = "the archives tested here are linux-x64's; this machine runs another platform";
        else if (WindowEnvironment.FindOnPath("tar") == null)
            Skip = "build/package.sh needs tar for the Linux archive (apt-get install tar)";
    }
}
