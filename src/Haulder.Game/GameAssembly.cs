namespace Haulder.Game; internal static class GameAssembly { }
