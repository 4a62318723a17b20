using Countersteer.Platform.Rendering;

// The window tests share one display and start real game processes: one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Countersteer.Tests.Smoke;

/// <summary>A test that needs a display; skipped, saying why, when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Renderers.DisplayAvailable)
            Skip = "No display (DISPLAY is not set): window smoke tests run under Xvfb, e.g. xvfb-run -a dotnet test tests/Smoke.Tests (scripts/test.sh does this)";
    }
}
