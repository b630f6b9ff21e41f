namespace Tessaro.Engine.Raylib;
