/*
 * Turns a button's action text into a delegate by reflection. Resolve splits the text, finds the
 * component and a fitting method once, and captures both in a closure; Invoke later runs that
 * closure with the pressed button. A text that cannot be bound raises TemplateException from
 * Resolve, while a failure inside the bound method is logged at the call.
 */
using System.Reflection;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;

namespace Quibblestar.Platform.UI;

/// <summary>
/// A button's action as written in a template: "Type.Method" (the nearest component of that type
/// on the button or above it) or "path:Type.Method" (on the object at the path from the template's
/// root). The method takes nothing, or the button's transform, object or button.
/// </summary>
public sealed class ClickBinding
{
    private readonly Action<Button> _invoke;

    private ClickBinding(string text, Action<Button> invoke)
    {
        Text = text;
        _invoke = invoke;
    }

    public string Text { get; }

    public void Invoke(Button button) => _invoke(button);

    /// <summary>Binds to a method in code.</summary>
    public static ClickBinding FromAction(string name, Action<Button> action) => new(name, action);

    internal static ClickBinding Resolve(string raw, GameObject context, IReadOnlyList<GameObject> roots, string where)
    {
        string? path = null;
        var decl = raw;
        var colon = raw.LastIndexOf(':');
        // Split at the last colon, so the path may hold colons itself: "A:B:Shop.Open" gives path
        // "A:B" and declaration "Shop.Open".
        if (colon >= 0)
        {
            path = raw[..colon];
            decl = raw[(colon + 1)..];
        }
        var dot = decl.LastIndexOf('.');
        // Refuses a text without a dot, with nothing before it (".Open") or with nothing after it
        // ("Shop.").
        if (dot <= 0 || dot == decl.Length - 1)
            throw new TemplateException($"{where}: \"{raw}\" is not an action (Type.Method or path:Type.Method).");
        var typeName = decl[..dot];
        var methodName = decl[(dot + 1)..];
        Component? target = null;
        if (path != null)
        {
            var go = Template.ResolvePath(path, roots) ?? throw new TemplateException($"{where}: no object at \"{path}\".");
            target = go.ComponentList.FirstOrDefault(c => c.GetType().Name == typeName);
        }
        else
        {
            // Starts on the context object itself and stops at the nearest match. The exact
            // runtime type's short name is compared, so a base class name does not match.
            for (var t = context.Transform; t != null && target == null; t = t.Parent)
                target = t.GameObject.ComponentList.FirstOrDefault(c => c.GetType().Name == typeName);
        }
        if (target == null) throw new TemplateException($"{where}: no {typeName} found for \"{raw}\".");
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var methods = target.GetType().GetMethods(flags).Where(m => m.Name == methodName).ToArray();
        // The first overload that fits wins; those with two or more parameters, or another
        // parameter type, are passed over.
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) return new ClickBinding(raw, _ => Call(m, target, null));
            if (ps.Length != 1) continue;
            var pt = ps[0].ParameterType;
            if (pt == typeof(Engine.Transform)) return new ClickBinding(raw, b => Call(m, target, b.Transform));
            if (pt == typeof(GameObject)) return new ClickBinding(raw, b => Call(m, target, b.GameObject));
            if (pt == typeof(Button)) return new ClickBinding(raw, b => Call(m, target, b));
        }
        throw new TemplateException($"{where}: {typeName} has no method {methodName}() or {methodName}(Transform).");
    }

    private static void Call(MethodInfo m, Component target, object? arg)
    {
        // The target was captured at binding and may be gone by the time of the tap.
        if (!target.IsAlive) return;
        try
        {
            m.Invoke(target, arg == null ? null : new[] { arg });
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps what the method throws. Logging the inner exception here lets
            // Button.Press go on to raise Clicked.
            target.World.Log.Error($"{target.GetType().Name}.{m.Name} failed: {e.InnerException}");
        }
    }
}
