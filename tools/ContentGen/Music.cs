namespace TrayToss.ContentGen;
public static class Music { public static void Generate(Output o) { } }
