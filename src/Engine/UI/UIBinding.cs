using System.Reflection;

namespace Engine.UI;

/// <summary>A UI event bound to a public operation of a component that takes no argument or one integer.</summary>
public sealed class UIBinding
{
    public Component Target = null!;
    public string Method = "";
    /// <summary>Fixed argument for one-integer operations; when absent, the control's own value (a selector's index) is passed.</summary>
    public int? Arg;

    private MethodInfo? _method;

    /// <summary>Null when the binding can be called; otherwise why not.</summary>
    public string? Validate()
    {
        var candidates = Target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == Method).ToList();
        if (candidates.Count == 0) return $"{Target.GetType().Name} has no public operation '{Method}'";
        _method = candidates.FirstOrDefault(m => m.GetParameters().Length == 0 && Arg == null)
                  ?? candidates.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(int));
        if (_method == null) return $"{Target.GetType().Name}.{Method} takes arguments a button cannot pass (only none or one int)";
        if (_method.GetParameters().Length == 0 && Arg != null) return $"{Target.GetType().Name}.{Method} takes no argument but the binding gives {Arg}";
        return null;
    }

    public void Invoke(int? controlValue = null)
    {
        var m = _method ?? Resolve();
        object?[]? args = m.GetParameters().Length == 1 ? new object?[] { Arg ?? controlValue ?? 0 } : null;
        Target.World.Guard(Target, Method, () => m.Invoke(Target, args));
    }

    private MethodInfo Resolve()
    {
        var error = Validate();
        return error == null ? _method! : throw new InvalidOperationException(error);
    }

    public override string ToString() => $"{Target.GameObject.Path}:{Target.GetType().Name}.{Method}({Arg})";
}
