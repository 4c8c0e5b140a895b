namespace TrayToss.ContentGen;

public static class StreetSounds
{
    public static void Generate(Output o) { }
}
