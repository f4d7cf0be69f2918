using System;
using Xunit;

namespace Purselle.Tests;

/// <summary>A test that needs a display: skipped only when there is none (CI runs it under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "needs a display: no DISPLAY is set (run the tests under xvfb-run -a, as .ci/run does)";
    }
}
