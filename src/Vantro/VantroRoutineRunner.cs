using TrayToss.Engine;

namespace vantro;

/// <summary>A host for the SDK's timed routines; it has no behaviour of its own.</summary>
public sealed class VantroRoutineRunner : Component
{
}
