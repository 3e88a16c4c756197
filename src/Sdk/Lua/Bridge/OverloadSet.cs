using System.Reflection;
using System.Runtime.ExceptionServices;
using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>
/// The overloads of one method (or the constructors of one type). A call picks the overload whose parameters
/// fit the Lua arguments best; out parameters take no argument and come back as extra results after the
/// return value, ref parameters take an argument and come back too.
/// </summary>
internal sealed class OverloadSet(string name, MethodBase[] methods)
{
    private readonly Overload[] _overloads = methods.Select(m => new Overload(m)).ToArray();

    private const int NotApplicable = int.MinValue;

    public string Name { get; } = name;

    public bool IsEmpty => _overloads.Length == 0;

    /// <summary>Calls the best overload with the arguments at <paramref name="first"/>..top and pushes the results.</summary>
    public int Invoke(ClrBridge bridge, IntPtr l, object? target, int first)
    {
        var top = LuaApi.lua_gettop(l);
        var count = top - first + 1;
        Overload? best = null;
        var bestScore = NotApplicable;
        foreach (var overload in _overloads)
        {
            var score = overload.Score(bridge.Converter, l, first, count);
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
        }

        if (best is null)
        {
            throw new LuaException($"no overload of '{Name}' takes ({ClrConverter.Describe(l, first, top)})");
        }

        var args = best.Arguments(bridge.Converter, l, first, count);
        object? result;
        try
        {
            result = best.Method is ConstructorInfo ctor ? ctor.Invoke(args) : best.Method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }

        return best.PushResults(bridge, l, result, args);
    }

    private sealed class Overload
    {
        private readonly ParameterInfo[] _parameters;
        private readonly int[] _inputs;
        private readonly int[] _outputs;
        private readonly int _required;
        private readonly Type? _paramsElement;
        private readonly bool _returnsValue;

        public Overload(MethodBase method)
        {
            Method = method;
            _parameters = method.GetParameters();
            _inputs = Enumerable.Range(0, _parameters.Length).Where(i => !_parameters[i].IsOut || !_parameters[i].ParameterType.IsByRef).ToArray();
            _outputs = Enumerable.Range(0, _parameters.Length).Where(i => _parameters[i].ParameterType.IsByRef).ToArray();
            _required = _inputs.Count(i => !_parameters[i].IsOptional);
            var last = _parameters.Length == 0 ? null : _parameters[^1];
            if (last is not null && last.ParameterType.IsSZArray && last.IsDefined(typeof(ParamArrayAttribute)))
            {
                _paramsElement = last.ParameterType.GetElementType();
                _required = Math.Min(_required, _inputs.Length - 1);
            }

            _returnsValue = method is MethodInfo info ? info.ReturnType != typeof(void) : false;
        }

        public MethodBase Method { get; }

        /// <summary>The sum of the argument scores, or <see cref="NotApplicable"/> when the arguments cannot be taken.</summary>
        public int Score(ClrConverter converter, IntPtr l, int first, int count)
        {
            if (count < _required || (count > _inputs.Length && _paramsElement is null))
            {
                return NotApplicable;
            }

            var total = 0;
            var fixedCount = _paramsElement is null ? _inputs.Length : _inputs.Length - 1;
            for (var i = 0; i < count; i++)
            {
                int score;
                if (i < fixedCount)
                {
                    score = converter.Score(l, first + i, _parameters[_inputs[i]].ParameterType);
                }
                else
                {
                    // An array given for the params parameter itself fits as well as its elements would. An element
                    // scores a little below a plain parameter, but never below a fit: a string still goes into
                    // params object[].
                    var whole = count == _inputs.Length ? converter.Score(l, first + i, _parameters[_inputs[i]].ParameterType) : 0;
                    var element = converter.Score(l, first + i, _paramsElement!);
                    score = Math.Max(whole, element > 0 ? Math.Max(1, element - 1) : 0);
                }

                if (score <= 0)
                {
                    return NotApplicable;
                }

                total += score;
            }

            // Prefer the overload that needs no defaults filled in.
            return (total * 4) - (_inputs.Length - count);
        }

        public object?[] Arguments(ClrConverter converter, IntPtr l, int first, int count)
        {
            var args = new object?[_parameters.Length];
            var fixedCount = _paramsElement is null ? _inputs.Length : _inputs.Length - 1;
            for (var i = 0; i < fixedCount; i++)
            {
                var parameter = _parameters[_inputs[i]];
                if (i < count)
                {
                    args[_inputs[i]] = Convert(converter, l, first + i, parameter.ParameterType);
                }
                else if (parameter.IsOptional)
                {
                    args[_inputs[i]] = parameter.DefaultValue is DBNull ? null : parameter.DefaultValue;
                }
            }

            if (_paramsElement is not null)
            {
                var position = _inputs[^1];
                var arrayType = _parameters[position].ParameterType;
                if (count == _inputs.Length && converter.Score(l, first + fixedCount, arrayType) > 0)
                {
                    args[position] = Convert(converter, l, first + fixedCount, arrayType);
                }
                else
                {
                    var rest = Math.Max(0, count - fixedCount);
                    var array = Array.CreateInstance(_paramsElement, rest);
                    for (var i = 0; i < rest; i++)
                    {
                        array.SetValue(Convert(converter, l, first + fixedCount + i, _paramsElement), i);
                    }

                    args[position] = array;
                }
            }

            return args;
        }

        public int PushResults(ClrBridge bridge, IntPtr l, object? result, object?[] args)
        {
            var pushed = 0;
            LuaApi.EnsureStack(l, _outputs.Length + 1);
            if (Method is ConstructorInfo || _returnsValue)
            {
                bridge.Push(l, result);
                pushed++;
            }

            foreach (var i in _outputs)
            {
                bridge.Push(l, args[i]);
                pushed++;
            }

            return pushed;
        }

        private static object? Convert(ClrConverter converter, IntPtr l, int idx, Type type) =>
            converter.TryConvert(l, idx, type, out var value)
                ? value
                : throw new LuaException($"cannot use a {LuaStrings.TypeName(l, idx)} as {ClrNames.Of(type)}");
    }
}
