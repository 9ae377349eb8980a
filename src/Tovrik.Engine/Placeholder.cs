namespace Tovrik.Engine;
