/*
 * Pins the numbers behind SystemLanguage, because a saved code has to mean the same language when
 * it is read back.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Core;

public class SystemLanguageTests
{
    [Theory]
    [InlineData(SystemLanguage.Afrikaans, 0)]
    [InlineData(SystemLanguage.English, 10)]
    [InlineData(SystemLanguage.French, 14)]
    [InlineData(SystemLanguage.German, 15)]
    [InlineData(SystemLanguage.Hungarian, 18)]
    [InlineData(SystemLanguage.Russian, 30)]
    [InlineData(SystemLanguage.Thai, 36)]
    [InlineData(SystemLanguage.Unknown, 42)]
    public void Saved_language_codes_keep_their_values(SystemLanguage language, int code) => Assert.Equal(code, (int)language);

    [Fact]
    public void Codes_run_without_gaps_from_0_to_Unknown()
    {
        // GetValues returns the codes in ascending order, so a gap or a duplicate breaks the match
        // with 0 to 42.
        var codes = Enum.GetValues<SystemLanguage>().Select(l => (int)l);
        Assert.Equal(Enumerable.Range(0, 43), codes);
    }
}
