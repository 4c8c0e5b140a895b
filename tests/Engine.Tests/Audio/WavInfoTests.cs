/*
 * Checks that WavInfo.ReadDuration finds a WAV file's length in seconds and returns null for one
 * it cannot read, using small files in a temporary folder that is disposed after each test case.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Audio;

public class WavInfoTests : IDisposable
{
    private readonly TempDataDir _dir = new("wav");

    public void Dispose()
    {
        _dir.Dispose();
    }

    [Theory]
    [InlineData(1.5f, null, 1.5f)]
    [InlineData(0f, null, 0f)]
    [InlineData(0.5f, 0xFFFFFFFFu, 0.5f)] // size left open by a streaming writer: the file's length counts
    public void The_length_comes_from_the_header(float seconds, uint? declared, float expected)
    {
        var path = _dir.File("a.wav");
        AudioFixture.WriteWav(path, seconds, declared);
        // The open size would mean some 536,871 s at 8000 bytes a second; the 4000 bytes present
        // give 0.5 s.
        Assert.Equal(expected, WavInfo.ReadDuration(path)!.Value, 3);
    }

    [Theory]
    [InlineData("")]
    [InlineData("OggS\0\0\0\0\0\0\0\0\0\0")]
    [InlineData("RIFF\x10\0\0\0WAVEdata\x04\0\0\0abcd")] // data before any format
    [InlineData("RIFF\x10\0\0\0WAVEfmt \x10\0\0\0\x01\0\x01\0")] // format cut short
    public void A_file_that_is_not_a_readable_wav_has_no_length(string content)
    {
        var path = _dir.File("b.wav");
        // The cast writes one byte per character, so escapes such as \x10 bypass text encoding.
        File.WriteAllBytes(path, content.Select(c => (byte)c).ToArray());
        Assert.Null(WavInfo.ReadDuration(path));
        Assert.Null(WavInfo.ReadDuration(_dir.File("missing.wav")));
    }
}
