namespace Countfall.Tests;

/// <summary>A theory about Linux's own files (/dev/full, FIFOs); skipped, and said so, elsewhere.</summary>
public sealed class LinuxOnlyTheoryAttribute : TheoryAttribute
{
    public LinuxOnlyTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "needs Linux";
        }
    }
}
