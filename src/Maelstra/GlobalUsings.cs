// Nearly every file of the library works with vectors and the engine layer.
global using System.Numerics;
global using Maelstra.Platform;
