namespace Tessaro.Game;
