using System.Reflection;
using System.Runtime.CompilerServices;

namespace TrayToss.Game.Tests.Core;

/// <summary>
/// Behaviour that can be swapped lives in the current game, never in the process: a delegate set by one game (or
/// one test) must not reach the next.
/// </summary>
public class ProcessWideStateTests
{
    // A value per game is what we want; anything else holding delegates is the process's.
    private static bool HoldsDelegates(Type t)
    {
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(TrayToss.Engine.RuntimeLocal<>)) return false;
        return typeof(Delegate).IsAssignableFrom(t) || (t.IsGenericType && t.GetGenericArguments().Any(HoldsDelegates));
    }

    [Theory]
    [InlineData(typeof(Game))]
    [InlineData(typeof(vantro.VantroAdsManager))]
    public void No_type_keeps_a_settable_delegate_in_a_static_field(Type inAssembly)
    {
        var offenders = inAssembly.Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && HoldsDelegates(f.FieldType))
            // A readonly delegate is fixed for good; a readonly list of them can still be filled.
            .Where(f => !f.IsInitOnly || !typeof(Delegate).IsAssignableFrom(f.FieldType))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}")
            .ToList();

        Assert.Empty(offenders);
    }
}
