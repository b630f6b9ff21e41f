namespace Tessaro.Engine;
