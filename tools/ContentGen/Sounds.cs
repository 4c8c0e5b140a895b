namespace TrayToss.ContentGen;
public static class Sounds { public static void Generate(Output o) { } }
