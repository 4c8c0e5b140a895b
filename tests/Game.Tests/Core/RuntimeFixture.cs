using TrayToss.Engine;

namespace TrayToss.Game.Tests.Core;

/// <summary>A fresh runtime per test, current on the test's thread.</summary>
public abstract class RuntimeTest : IDisposable
{
    protected readonly Runtime Rt = NewRuntime();

    public static Runtime NewRuntime() =>
        new(new RuntimeOptions { DataDir = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString()), LogFile = null });

    public void Dispose()
    {
        Rt.Dispose();
        GC.SuppressFinalize(this);
    }
}
