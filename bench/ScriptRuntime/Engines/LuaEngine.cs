/*
 * Runs the kernel script in one Lua state and calls its globals through that state's stack, which
 * Has and Call leave balanced.
 */
using KeraLua;

namespace ScriptRuntime.Bench.Engines;

/// <summary>Lua 5.4 (through KeraLua's native library) with kernels.lua loaded.</summary>
public sealed class LuaEngine : IEngine
{
    private readonly Lua _lua = new();

    public LuaEngine()
    {
        if (_lua.DoString(KernelSource.Read("kernels.lua")))
            throw new InvalidOperationException("kernels.lua: " + _lua.ToString(-1));
    }

    public string Name => "Lua 5.4";

    public bool Has(string function)
    {
        bool present = _lua.GetGlobal(function) == LuaType.Function;
        // GetGlobal pushes nil for a missing name, so the pop is needed either way.
        _lua.Pop(1);
        return present;
    }

    public double Call(string function, int n)
    {
        _lua.GetGlobal(function);
        _lua.PushInteger(n);
        // PCall replaces the function and its argument with one value: the result, or the error
        // message.
        if (_lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            string message = _lua.ToString(-1);
            _lua.Pop(1);
            throw new InvalidOperationException($"kernels.lua {function}: {message}");
        }
        double result = _lua.ToNumber(-1);
        _lua.Pop(1);
        return result;
    }

    public void Dispose() => _lua.Dispose();
}
