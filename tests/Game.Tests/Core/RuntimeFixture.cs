using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Core;

/// <summary>A fresh runtime per test in a data directory of its own, current on the test's thread.</summary>
public abstract class RuntimeTest : IDisposable
{
    protected readonly HeadlessGame Session = new(what: "runtime");

    protected Runtime Rt => Session.Runtime;

    public void Dispose()
    {
        Session.Dispose();
        GC.SuppressFinalize(this);
    }
}
