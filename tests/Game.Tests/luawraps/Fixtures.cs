using KilnEngine;
using KilnLua;

namespace Game.Tests.luawraps;

// Small types whose table (Fixtures.luabind) uses every form the binding frame knows: overloads
// by count and by type test, defaults, params lists, constructors, value types with write-back,
// enums, callback variables, an event, an indexer, an engine component, a callback constructor
// in a class table and a lazily declared type.

public enum Shade { Dark = 0, Light = 1, Glow = 2 }

public struct Spot
{
    public float x, y;
    public Spot(float x, float y) { this.x = x; this.y = y; }
    public readonly float Sum => x + y;
    public override readonly string ToString() => $"({x}, {y})";
}

public sealed class Gauge
{
    public Gauge() { }
    public Gauge(int level) => Level = level;

    public int Level { get; set; }
    public Spot Where;
    public Shade Tone { get; set; }
    public Action<string>? OnChanged;
    public string Fail => throw new InvalidOperationException("gauge broke");
    Vector3 aim = new(1, 2, 3);
    public Vector3 Aim
    {
        get => Level >= 0 ? aim : throw new InvalidOperationException("no aim below zero");
        set
        {
            AimWrites++;
            aim = Level >= 0 ? value : throw new InvalidOperationException("no aim below zero");
        }
    }
    public int AimWrites;
    public static int Made { get; set; }

    public event Action<string>? Changed;
    public void Raise(string text) => Changed?.Invoke(text);

    readonly Dictionary<string, string> notes = new();
    public string this[string key]
    {
        get => notes.TryGetValue(key, out var v) ? v : "";
        set => notes[key] = value;
    }

    public double Add(double a, double b) => a + b;
    public string Pick(int n) => "int " + n;
    public string Pick(string s) => "string " + s;
    public string Pick(bool b) => "bool " + b;
    public string Pick(Gauge other, int n) => "gauge " + other.Level + " " + n;
    public double Scale(double v, double by) => v * by;
    public static int Sum(params int[] xs) => xs.Sum();
    public static string Named(string name, Type? type) => name + ":" + type?.Name;

    public override string ToString() => "Gauge " + Level;
}

public sealed class Dial : Behaviour
{
    public int Turns;
    public Vector3 Offset = new(0.5f, 0, -2);
    public int Turn(int by) => Turns += by;
}

public sealed class Lazy
{
    public override string ToString() => "lazy";
}

/// <summary>Declares the fixture module on a state (after the real pass).</summary>
public static partial class FixtureBinder
{
    public static void Bind(LuaState L)
    {
        L.BeginModule(null);
        Bind_Fixtures(L);
        L.EndModule();
        Bind_FixturePreload(L);
    }
}
