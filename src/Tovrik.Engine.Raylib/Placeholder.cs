namespace Tovrik.Engine.Raylib;
