namespace Tessaro.Protocol;
