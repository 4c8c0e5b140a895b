namespace TrayToss.ContentGen;
public static class Backdrops { public static void Generate(Output o) { } }
