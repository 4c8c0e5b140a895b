using TrayToss.Engine;

namespace TrayToss.Engine.Tests.Audio;

public class WavInfoTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("traytoss-wav-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1.5f, null, 1.5f)]
    [InlineData(0f, null, 0f)]
    [InlineData(0.5f, 0xFFFFFFFFu, 0.5f)] // size left open by a streaming writer: the file's length counts
    public void TheLengthComesFromTheHeader(float seconds, uint? declared, float expected)
    {
        var path = Path.Combine(_dir, "a.wav");
        AudioFixture.WriteWav(path, seconds, declared);
        Assert.Equal(expected, WavInfo.ReadDuration(path)!.Value, 3);
    }

    [Theory]
    [InlineData("")]
    [InlineData("OggS\0\0\0\0\0\0\0\0\0\0")]
    [InlineData("RIFF\x10\0\0\0WAVEdata\x04\0\0\0abcd")] // data before any format
    [InlineData("RIFF\x10\0\0\0WAVEfmt \x10\0\0\0\x01\0\x01\0")] // format cut short
    public void AFileThatIsNotAReadableWavHasNoLength(string content)
    {
        var path = Path.Combine(_dir, "b.wav");
        File.WriteAllBytes(path, content.Select(c => (byte)c).ToArray());
        Assert.Null(WavInfo.ReadDuration(path));
        Assert.Null(WavInfo.ReadDuration(Path.Combine(_dir, "missing.wav")));
    }
}
