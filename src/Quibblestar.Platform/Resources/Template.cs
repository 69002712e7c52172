/*
 * Turns XML templates and scenes into trees of game objects in two phases. Parse checks element,
 * component and field names once and keeps nodes that hold reflection members with their raw text.
 * Build and BuildScene walk those nodes with a Builder, which creates the objects, converts raw
 * text by field type and queues fields that name other objects. Resolve has to follow, once the
 * whole tree exists, because it looks the queued paths up from the roots. Dependencies walks the
 * same nodes to list resources without building anything.
 */
using System.Collections;
using System.Reflection;
using System.Xml;
using System.Xml.Linq;
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Audio;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Resources;

/// <summary>A template or scene that names a type, field, path or resource that does not resolve.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Marks a non-public field or property that templates may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute { }

/// <summary>
/// An object template read from XML. The format:
/// <code>
/// &lt;Object name="AlertScreen" active="true" layer="0"&gt;
///   &lt;Transform position="0,0,0" rotation="0" scale="1,1,1" /&gt;
///   &lt;RectTransform anchorMin="0,0" anchorMax="1,1" /&gt;      a component, fields as attributes
///   &lt;UserManager CoinCOllectParticle="Prefabs/Effects/CoinCollect"&gt;
///     &lt;List field="lstPlayerAvatars"&gt;&lt;Item&gt;Sprites/Avatars/avatar_1&lt;/Item&gt;&lt;/List&gt;
///     &lt;List field="lstGameData"&gt;&lt;Item Id="1" Name="Race" Icon="Sprites/Games/game_1" /&gt;&lt;/List&gt;
///   &lt;/UserManager&gt;
///   &lt;Object name="MainPanel"&gt; ... &lt;/Object&gt;                     a child object
///   &lt;Include template="Prefabs/UI/Parts/Badge" name="Coins"&gt;      another template as a child,
///     &lt;RectTransform anchoredPosition="0,40" /&gt;                    with fields overridden
///   &lt;/Include&gt;
/// &lt;/Object&gt;
/// </code>
/// A scene is <c>&lt;Scene&gt;</c> with several top-level objects. Field values are converted by the
/// field's type: numbers (invariant culture), booleans, enums, vectors "x,y[,z]", colours "#RRGGBB[AA]",
/// resources by path (sprites, sounds, templates, text, fonts), objects, transforms and components by
/// a slash path from the template's root ("." is the root), and button actions "Type.Method" (or
/// "path:Type.Method"). Anything that does not resolve fails with the file and line.
/// </summary>
public sealed class Template
{
    /// <summary>
    /// An object template has exactly one root, which Build and includes take as _roots[0]. A scene
    /// can have any number, even none.
    /// </summary>
    private readonly List<Node> _roots;

    private Template(string path, List<Node> roots, bool isScene)
    {
        Path = path;
        _roots = roots;
        IsScene = isScene;
    }

    public string Path { get; }
    public bool IsScene { get; }

    /// <summary>For a scene: folders whose templates (and what they use) are read while the scene loads.</summary>
    public IReadOnlyList<string> PreloadFolders { get; private set; } = Array.Empty<string>();

    // ---- parsing -------------------------------------------------------------------------

    private sealed class Node
    {
        public string Name = "Object";
        public bool Active = true;
        public int Layer;
        public string Tag = "";
        /// <summary>
        /// Null here and in Rotation and Scale means the attribute was absent. BuildNode then
        /// leaves the object's value alone, so an include keeps what its own template set.
        /// </summary>
        public Vector3? Position;
        public float? Rotation;
        public Vector3? Scale;
        public readonly List<ComponentSpec> Components = new();
        public readonly List<Node> Children = new();
        /// <summary>
        /// Non-null marks the node as an include, and BuildNode branches on it. Such a node has no
        /// Children, because ParseObject refuses them.
        /// </summary>
        public string? Include;
        public int Line;
    }

    /// <summary>
    /// One component element. Under an include it lists only the fields to override.
    /// </summary>
    private sealed class ComponentSpec
    {
        public required Type Type;
        public readonly List<FieldSpec> Fields = new();
        public int Line;
    }

    /// <summary>
    /// Exactly one of Raw and Items is set: Raw for an attribute, Items for a &lt;List&gt;. Apply
    /// relies on this when it reads Raw without a null check.
    /// </summary>
    private sealed class FieldSpec
    {
        public required MemberInfo Member;
        /// <summary>
        /// The member's declared type. For a &lt;List&gt; this is the list or array type itself,
        /// not the element type.
        /// </summary>
        public required Type Type;
        public string? Raw;
        public List<ItemSpec>? Items;
        public int Line;
    }

    /// <summary>
    /// A non-null Raw means the item is a single value. Otherwise Attributes holds the fields of a
    /// record, which Apply creates.
    /// </summary>
    private sealed class ItemSpec
    {
        public string? Raw;
        public readonly List<(string Name, string Value)> Attributes = new();
        public int Line;
    }

    /// <summary>
    /// Checks the structure and all component and field names, but leaves field values as text. A
    /// root &lt;Include&gt; is refused, although ParseObject would accept one as a top-level
    /// element of a scene.
    /// </summary>
    public static Template Parse(string path, XDocument doc, ComponentTypes types)
    {
        var root = doc.Root ?? throw new TemplateException($"{path}: empty document.");
        var ctx = new ParseContext(path, types);
        if (root.Name.LocalName == "Scene")
        {
            // ToList makes the parsing happen here, so a bad object fails inside Parse and not
            // when the sequence is first read.
            var roots = root.Elements().Select(e => ctx.ParseObject(e)).ToList();
            var scene = new Template(path, roots, true);
            foreach (var a in root.Attributes())
            {
                if (a.Name.LocalName != "preload")
                    throw new TemplateException($"{path}:{Line(a)}: <Scene> has no attribute \"{a.Name.LocalName}\".");
                // Blank entries are dropped after trimming: "Prefabs/UI, ,Prefabs/Effects," gives
                // two folders.
                scene.PreloadFolders = a.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            }
            return scene;
        }
        if (root.Name.LocalName != "Object")
            throw new TemplateException($"{path}:{Line(root)}: the root element must be <Object> or <Scene>, not <{root.Name.LocalName}>.");
        return new Template(path, new List<Node> { ctx.ParseObject(root) }, false);
    }

    /// <summary>
    /// Gives 0 when the document was loaded without line information, so messages then read
    /// "path:0".
    /// </summary>
    private static int Line(XObject x) => x is IXmlLineInfo li && li.HasLineInfo() ? li.LineNumber : 0;

    private sealed class ParseContext
    {
        private readonly string _path;
        private readonly ComponentTypes _types;

        public ParseContext(string path, ComponentTypes types) { _path = path; _types = types; }

        private string Where(XObject x) => $"{_path}:{Line(x)}";

        /// <summary>
        /// Reads one element and, by recursion, its children. Components and children keep their
        /// document order, which is the order BuildNode creates them in.
        /// </summary>
        public Node ParseObject(XElement e)
        {
            var n = new Node { Line = Line(e) };
            var kind = e.Name.LocalName;
            if (kind != "Object" && kind != "Include")
                throw new TemplateException($"{Where(e)}: expected <Object> or <Include>, found <{kind}>.");
            foreach (var a in e.Attributes())
            {
                switch (a.Name.LocalName)
                {
                    case "name": n.Name = a.Value; break;
                    case "active": n.Active = ValueParser.ParseBool(a.Value, Where(a)); break;
                    case "layer": n.Layer = ValueParser.ParseInt(a.Value, Where(a)); break;
                    case "tag": n.Tag = a.Value; break;
                    // The guard sends a template attribute on <Object> to the default case, where
                    // it is refused.
                    case "template" when kind == "Include": n.Include = a.Value; break;
                    default: throw new TemplateException($"{Where(a)}: <{kind}> has no attribute \"{a.Name.LocalName}\".");
                }
            }
            if (kind == "Include" && n.Include == null)
                throw new TemplateException($"{Where(e)}: <Include> needs a template attribute.");
            // An empty name tells BuildNode to keep the name from the included template. Without
            // this the default "Object" would replace it.
            if (kind == "Include" && e.Attribute("name") == null) n.Name = "";
            foreach (var c in e.Elements())
            {
                var name = c.Name.LocalName;
                // Names are tried in a fixed order: nested objects, then Transform, then component
                // types. A component type called "Transform" could therefore not be reached from a
                // template.
                if (name is "Object" or "Include")
                {
                    if (kind == "Include") throw new TemplateException($"{Where(c)}: an <Include> holds only component overrides.");
                    n.Children.Add(ParseObject(c));
                }
                else if (name == "Transform") ParseTransform(c, n);
                else n.Components.Add(ParseComponent(c));
            }
            return n;
        }

        /// <summary>
        /// Stores just the attributes that are present. If an object has two &lt;Transform&gt;
        /// elements, the later one wins for each attribute it names.
        /// </summary>
        private void ParseTransform(XElement e, Node n)
        {
            foreach (var a in e.Attributes())
            {
                switch (a.Name.LocalName)
                {
                    case "position": n.Position = ValueParser.ParseVector3(a.Value, Where(a)); break;
                    case "rotation": n.Rotation = ValueParser.ParseFloat(a.Value, Where(a)); break;
                    case "scale": n.Scale = ValueParser.ParseVector3(a.Value, Where(a)); break;
                    default: throw new TemplateException($"{Where(a)}: <Transform> has no attribute \"{a.Name.LocalName}\".");
                }
            }
        }

        /// <summary>
        /// Resolves the type and its members while reading, so a misspelt field fails at load time
        /// even if the template is not built. Attributes go into Fields before lists, and Apply
        /// sets them in that order.
        /// </summary>
        private ComponentSpec ParseComponent(XElement e)
        {
            var type = _types.Find(e.Name.LocalName)
                ?? throw new TemplateException($"{Where(e)}: there is no component type \"{e.Name.LocalName}\".");
            var decl = new ComponentSpec { Type = type, Line = Line(e) };
            foreach (var a in e.Attributes())
            {
                // Only the name is checked here. Whether the text suits the member's type is
                // decided at build time, in Convert or Resolve.
                var (member, mtype) = Member(type, a.Name.LocalName, a);
                decl.Fields.Add(new FieldSpec { Member = member, Type = mtype, Raw = a.Value, Line = Line(a) });
            }
            foreach (var c in e.Elements())
            {
                if (c.Name.LocalName != "List")
                    throw new TemplateException($"{Where(c)}: a component holds only <List field=\"...\"> elements, not <{c.Name.LocalName}>.");
                var fieldName = (string?)c.Attribute("field") ?? throw new TemplateException($"{Where(c)}: <List> needs a field attribute.");
                var (member, mtype) = Member(type, fieldName, c);
                // Apply calls ElementType again without a null check and depends on this test.
                if (ElementType(mtype) == null) throw new TemplateException($"{Where(c)}: {type.Name}.{fieldName} is not a list.");
                var items = new List<ItemSpec>();
                foreach (var i in c.Elements())
                {
                    if (i.Name.LocalName != "Item") throw new TemplateException($"{Where(i)}: a <List> holds <Item> elements, not <{i.Name.LocalName}>.");
                    var item = new ItemSpec { Line = Line(i) };
                    // A value attribute wins over everything else, then comes the text of an item
                    // without attributes, then the attributes as record fields. <Item>a/b</Item>
                    // gives Raw "a/b", <Item Id="1" Name="Race" /> gives two attributes, and an
                    // empty <Item /> gives an empty Raw, not a record.
                    var value = i.Attribute("value");
                    if (value != null) item.Raw = value.Value;
                    else if (!i.HasAttributes) item.Raw = i.Value.Trim();
                    else foreach (var a in i.Attributes()) item.Attributes.Add((a.Name.LocalName, a.Value));
                    items.Add(item);
                }
                decl.Fields.Add(new FieldSpec { Member = member, Type = mtype, Items = items, Line = Line(c) });
            }
            return decl;
        }

        private (MemberInfo, Type) Member(Type type, string name, XObject at)
            => FindMember(type, name) ?? throw new TemplateException($"{Where(at)}: {type.Name} has no settable field \"{name}\".");
    }

    /// <summary>
    /// Finds a member that templates may set, or null. It climbs the base types one at a time
    /// because reflection does not return a base class's private members through a derived type.
    /// The most derived match wins, and a field comes before a property of the same class. The name
    /// is case-sensitive.
    /// </summary>
    internal static (MemberInfo, Type)? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            // Readonly fields are passed over, and non-public ones need the attribute. A member
            // that fails the test does not end the search, which goes on to the property and then
            // the base types.
            if (f != null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(TemplateFieldAttribute))))
                return (f, f.FieldType);
            var p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            // It is the setter's access that counts: a public property with a private setter also
            // needs the attribute.
            if (p != null && p.SetMethod != null && (p.SetMethod.IsPublic || p.IsDefined(typeof(TemplateFieldAttribute))))
                return (p, p.PropertyType);
        }
        return null;
    }

    /// <summary>
    /// Recognises arrays and exactly List&lt;T&gt;. Both int[] and List&lt;int&gt; give int, while
    /// an interface such as IReadOnlyList&lt;int&gt; gives null and so cannot be filled by a
    /// &lt;List&gt;.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    // ---- building ------------------------------------------------------------------------

    /// <summary>Builds the template's object tree as a new root; no moment has run yet.</summary>
    internal GameObject Build(World world)
    {
        if (IsScene) throw new TemplateException($"{Path} is a scene, not an object template.");
        var b = new Builder(world, this);
        // The chain starts without this template's own path, so a template that includes itself is
        // caught one level down, when its path is added a second time.
        var go = b.BuildNode(_roots[0], null, new HashSet<string>());
        b.Resolve(new[] { go });
        return go;
    }

    /// <summary>Builds a scene's top-level objects as roots; no moment has run yet.</summary>
    internal List<GameObject> BuildScene(World world)
    {
        var b = new Builder(world, this);
        // One Builder serves all roots, so their queued references wait until the last root is
        // built and can point from one root into another. Each root starts its own include chain.
        var roots = _roots.Select(n => b.BuildNode(n, null, new HashSet<string>())).ToList();
        b.Resolve(roots);
        return roots;
    }

    /// <summary>
    /// Builds the template (or every root of the scene) without running any moment and destroys
    /// it again: throws <see cref="TemplateException"/> when a field, path or resource does not resolve.
    /// </summary>
    public void Validate(World world)
    {
        var built = IsScene ? BuildScene(world) : new List<GameObject> { Build(world) };
        foreach (var go in built) world.DestroyImmediate(go);
    }

    /// <summary>The resources the template names, including those of the templates it names, once each.</summary>
    public IEnumerable<(ResourceKind Kind, string Path)> Dependencies(ResourceLoader loader)
    {
        // Two sets with different jobs: seen lists each resource once, while visiting holds the
        // templates on the current branch and stops include cycles.
        var seen = new HashSet<(ResourceKind, string)>();
        var visiting = new HashSet<string>();
        var result = new List<(ResourceKind, string)>();
        CollectDependencies(loader, seen, visiting, result);
        return result;
    }

    /// <summary>
    /// Walks depth first and shares its sets and result list with the templates it reaches, so a
    /// template is listed before the resources it names.
    /// </summary>
    private void CollectDependencies(ResourceLoader loader, HashSet<(ResourceKind, string)> seen, HashSet<string> visiting, List<(ResourceKind, string)> into)
    {
        if (!visiting.Add(Path)) return;
        void Add(ResourceKind k, string p)
        {
            if (!seen.Add((k, p))) return;
            into.Add((k, p));
            // Follows templates named by an include and by a field alike. One that TryLoad does
            // not return stays in the list but is not followed.
            if (k == ResourceKind.Template && loader.TryLoad<Template>(p) is { } t) t.CollectDependencies(loader, seen, visiting, into);
        }
        foreach (var n in _roots.SelectMany(Flatten))
        {
            if (n.Include != null) Add(ResourceKind.Template, n.Include);
            foreach (var c in n.Components)
                foreach (var f in c.Fields)
                {
                    // Reference fields such as objects and components are not resources, so their
                    // paths are not collected. An empty path means no resource.
                    if (f.Raw != null && ResourceLoader.IsResourceType(f.Type) && f.Raw.Length > 0) Add(ResourceLoader.KindOf(f.Type), f.Raw);
                    var et = ElementType(f.Type);
                    if (f.Items != null && et != null)
                        foreach (var i in f.Items)
                        {
                            if (i.Raw != null && ResourceLoader.IsResourceType(et) && i.Raw.Length > 0) Add(ResourceLoader.KindOf(et), i.Raw);
                            // Record attributes are stored by name only, so the member is looked
                            // up again. An unknown name is passed over here, whereas Apply throws
                            // for it.
                            foreach (var (name, value) in i.Attributes)
                                if (FindMember(et, name) is { } m && ResourceLoader.IsResourceType(m.Item2) && value.Length > 0)
                                    Add(ResourceLoader.KindOf(m.Item2), value);
                        }
                }
        }
        visiting.Remove(Path);
    }

    /// <summary>
    /// Gives the node first and then its descendants in document order.
    /// </summary>
    private static IEnumerable<Node> Flatten(Node n) => new[] { n }.Concat(n.Children.SelectMany(Flatten));

    /// <summary>
    /// Builds one template. Each include gets a Builder of its own, so its queued paths are
    /// resolved from its own root and its errors name its own path.
    /// </summary>
    private sealed class Builder
    {
        private readonly World _world;
        private readonly Template _template;
        private readonly List<(object Target, FieldSpec Field, GameObject Context, GameObject Root, string Where)> _refs = new();
        /// <summary>
        /// Fields whose value is another object, kept until Resolve. When List is set, the value
        /// goes into slot Index and Member is null; otherwise it goes to Member on Target.
        /// </summary>
        private readonly List<(object Target, MemberInfo Member, Type Type, string Raw, GameObject Context, GameObject Root, string Where, IList? List, int Index)> _deferred = new();

        public Builder(World world, Template template) { _world = world; _template = template; }

        /// <summary>
        /// Creates one node with its components, then its children. The chain holds the templates
        /// being included between the outermost one and this node.
        /// </summary>
        public GameObject BuildNode(Node n, Transform? parent, HashSet<string> includeChain)
        {
            GameObject go;
            if (n.Include != null)
            {
                // Add returns false when the path is already on the chain. Two sibling includes of
                // the same badge pass, because the path is removed after each; A including B
                // including A fails.
                if (!includeChain.Add(n.Include))
                    throw new TemplateException($"{_template.Path}:{n.Line}: \"{n.Include}\" includes itself.");
                var inner = Load<Template>(n.Include, $"{_template.Path}:{n.Line}");
                if (inner.IsScene) throw new TemplateException($"{_template.Path}:{n.Line}: \"{n.Include}\" is a scene.");
                var sub = new Builder(_world, inner);
                go = sub.BuildNode(inner._roots[0], null, includeChain);
                // The included template is resolved completely before the overrides below. An
                // overridden reference is queued in this outer Builder, so it is set later, wins,
                // and its path starts at the including template's root.
                sub.Resolve(new[] { go });
                includeChain.Remove(n.Include);
                if (n.Name.Length > 0) go.Name = n.Name;
                // An include can only switch its object off; active="true" leaves the state the
                // included template chose.
                if (!n.Active) go.SetActive(false);
                foreach (var decl in n.Components)
                {
                    // Overrides go to the component the template already has and leave its other
                    // fields alone. If it has none of that type, one is added.
                    var existing = go.GetComponent(decl.Type) ?? go.AddComponent((Component)Activator.CreateInstance(decl.Type)!, runMoments: false);
                    Apply(existing, decl, go);
                }
            }
            else
            {
                go = _world.CreateObject(n.Name);
                go.Layer = n.Layer;
                go.Tag = n.Tag;
                if (!n.Active) go.SetActive(false);
                foreach (var decl in n.Components)
                {
                    Component c;
                    // An exception thrown by the constructor arrives wrapped, so the inner message
                    // is the useful one. A type without a public parameterless constructor fails
                    // with no inner exception, hence the fallback to e.Message.
                    try { c = (Component)Activator.CreateInstance(decl.Type)!; }
                    catch (Exception e) { throw new TemplateException($"{_template.Path}:{decl.Line}: {decl.Type.Name} cannot be created: {e.InnerException?.Message ?? e.Message}", e); }
                    // Added before Apply, so property setters run on a component that already
                    // belongs to its object. Moments stay off, as Build promises.
                    go.AddComponent(c, runMoments: false);
                    Apply(c, decl, go);
                }
            }
            // Each value is applied on its own: an include that gives only a position keeps the
            // rotation and scale of its template.
            if (n.Position is { } p) go.Transform.LocalPosition = p;
            if (n.Rotation is { } r) go.Transform.LocalRotation = r;
            if (n.Scale is { } s) go.Transform.LocalScale = s;
            if (parent != null) go.Transform.SetParent(parent, false);
            // Children attach themselves through the parent argument, so the returned object is
            // not needed here.
            foreach (var child in n.Children) BuildNode(child, go.Transform, includeChain);
            return go;
        }

        /// <summary>
        /// Sets the fields in the order they were read. References are the exception: they are only
        /// queued and get their values in Resolve.
        /// </summary>
        private void Apply(object target, ComponentSpec decl, GameObject go)
        {
            foreach (var f in decl.Fields)
            {
                var where = $"{_template.Path}:{f.Line}";
                if (f.Items != null)
                {
                    var et = ElementType(f.Type)!;
                    // A List<T> is built even for an array field, since it can grow item by item;
                    // ToArray converts it at the end.
                    var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et))!;
                    for (var i = 0; i < f.Items.Count; i++)
                    {
                        var item = f.Items[i];
                        var iw = $"{_template.Path}:{item.Line}";
                        if (item.Raw != null)
                        {
                            // The slot must exist before SetOrDefer writes to list[i]. Value types
                            // need a default instance because a List<int>, for one, refuses null.
                            list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                            SetOrDefer(list, null, et, item.Raw, go, iw, list, i);
                        }
                        else
                        {
                            var record = Activator.CreateInstance(et) ?? throw new TemplateException($"{iw}: {et.Name} cannot be created.");
                            foreach (var (name, value) in item.Attributes)
                            {
                                // Record field names are checked here, at build time, unlike
                                // component fields, which Parse has already matched.
                                var (m, mt) = FindMember(et, name) ?? throw new TemplateException($"{iw}: {et.Name} has no settable field \"{name}\".");
                                SetOrDefer(record, m, mt, value, go, iw, null, -1);
                            }
                            list.Add(record);
                        }
                    }
                    // Assigns a new collection, so a <List> in an include replaces the included
                    // template's items and does not append to them.
                    SetMember(target, f.Member, f.Type.IsArray ? ToArray(list, ElementType(f.Type)!) : list, where);
                }
                else SetOrDefer(target, f.Member, f.Type, f.Raw!, go, where, null, -1);
            }
        }

        /// <summary>
        /// Creates the array with the run-time element type. An object[] would be refused by a
        /// field of type int[].
        /// </summary>
        private static Array ToArray(IList list, Type et)
        {
            var a = Array.CreateInstance(et, list.Count);
            list.CopyTo(a, 0);
            return a;
        }

        /// <summary>
        /// Converts and stores a value at once, or queues it if it names an object. The member may
        /// be null only when a list is given.
        /// </summary>
        private void SetOrDefer(object target, MemberInfo? member, Type type, string raw, GameObject context, string where, IList? list, int index)
        {
            if (IsReference(type))
            {
                _deferred.Add((target, member!, type, raw, context, context, where, list, index));
                return;
            }
            var value = Convert(type, raw, where);
            if (list != null) list[index] = value;
            else SetMember(target, member!, value, where);
        }

        /// <summary>
        /// These types need the finished tree, so SetOrDefer tests for them before calling Convert.
        /// Any type derived from Component counts.
        /// </summary>
        private static bool IsReference(Type t) => t == typeof(GameObject) || t == typeof(Engine.Transform) || typeof(Component).IsAssignableFrom(t) || t == typeof(ClickBinding);

        /// <summary>
        /// Picks the parser by the field's type and gives failures the template's path and line.
        /// </summary>
        private object? Convert(Type type, string raw, string where)
        {
            try
            {
                if (type == typeof(string)) return raw;
                var nullable = Nullable.GetUnderlyingType(type);
                // Empty text means null for a nullable: for int? "" gives null and "5" gives 5,
                // while a plain int refuses "".
                if (nullable != null) return raw.Length == 0 ? null : Convert(nullable, raw, where);
                if (type == typeof(int)) return ValueParser.ParseInt(raw, where);
                if (type == typeof(float)) return ValueParser.ParseFloat(raw, where);
                if (type == typeof(double)) return double.Parse(raw, System.Globalization.CultureInfo.InvariantCulture);
                if (type == typeof(bool)) return ValueParser.ParseBool(raw, where);
                // Besides names in any case, Enum.Parse accepts numbers and comma-separated names,
                // which it combines.
                if (type.IsEnum) return Enum.Parse(type, raw, ignoreCase: true);
                if (type == typeof(Vector2)) return ValueParser.ParseVector2(raw, where);
                if (type == typeof(Vector3)) return ValueParser.ParseVector3(raw, where);
                if (type == typeof(Vector4)) return ValueParser.ParseVector4(raw, where);
                if (type == typeof(Color)) return ValueParser.ParseColor(raw, where);
                if (ResourceLoader.IsResourceType(type)) return raw.Length == 0 ? null : _world.Resources.Load(ResourceLoader.KindOf(type), raw);
            }
            catch (ResourceException e) { throw new TemplateException($"{where}: {e.Message}", e); }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                throw new TemplateException($"{where}: \"{raw}\" is not a valid {type.Name}: {e.Message}", e);
            }
            throw new TemplateException($"{where}: fields of type {type.Name} cannot be set from a template.");
        }

        private T Load<T>(string path, string where) where T : class
        {
            try { return _world.Resources.Load<T>(path); }
            catch (ResourceException e) { throw new TemplateException($"{where}: {e.Message}", e); }
        }

        /// <summary>
        /// Reflection wraps an exception from a property setter, so the inner message is the one
        /// reported.
        /// </summary>
        private static void SetMember(object target, MemberInfo member, object? value, string where)
        {
            try
            {
                if (member is FieldInfo f) f.SetValue(target, value);
                else ((PropertyInfo)member).SetValue(target, value);
            }
            catch (TargetInvocationException e) { throw new TemplateException($"{where}: {member.Name} refused the value: {e.InnerException?.Message}", e); }
        }

        /// <summary>Sets the fields that name objects, now that the whole tree exists.</summary>
        public void Resolve(IReadOnlyList<GameObject> roots)
        {
            // The queue is not emptied, so Resolve is meant to run once per Builder, after the
            // last BuildNode.
            foreach (var d in _deferred)
            {
                object? value;
                // Tested before the empty check, so ClickBinding.Resolve also receives empty text.
                // For the other types empty text means null.
                if (d.Type == typeof(ClickBinding)) value = ClickBinding.Resolve(d.Raw, d.Context, roots, d.Where);
                else if (d.Raw.Length == 0) value = null;
                else
                {
                    var go = ResolvePath(d.Raw, roots) ?? throw new TemplateException($"{d.Where}: no object at \"{d.Raw}\" in {_template.Path}.");
                    if (d.Type == typeof(GameObject)) value = go;
                    else if (d.Type == typeof(Engine.Transform)) value = go.Transform;
                    else value = go.GetComponent(d.Type) ?? throw new TemplateException($"{d.Where}: the object \"{d.Raw}\" has no {d.Type.Name}.");
                }
                if (d.List != null) d.List[d.Index] = value;
                else SetMember(d.Target, d.Member, value, d.Where);
            }
        }

        /// <summary>
        /// With one root, paths start below it: "Panel/Button" is looked up from the root and "."
        /// is the root itself. With several roots, or after a leading slash, the first part names
        /// the root. A scene with a single root follows the first rule, so adding a second root
        /// changes how its paths are read.
        /// </summary>
        internal static GameObject? ResolvePath(string path, IReadOnlyList<GameObject> roots)
        {
            if (roots.Count == 1 && !path.StartsWith('/'))
                return path == "." ? roots[0] : roots[0].Transform.Find(path)?.GameObject;
            // The limit of 2 keeps the rest whole: "Canvas/Panel/Button" becomes "Canvas" and
            // "Panel/Button".
            var parts = path.TrimStart('/').Split('/', 2);
            // If several roots share the name, the first one is taken.
            var root = roots.FirstOrDefault(r => r.Name == parts[0]);
            if (root == null) return null;
            return parts.Length == 1 ? root : root.Transform.Find(parts[1])?.GameObject;
        }
    }

    /// <summary>
    /// Makes the lookup available to the rest of the assembly, since Builder is private.
    /// </summary>
    internal static GameObject? ResolvePath(string path, IReadOnlyList<GameObject> roots) => Builder.ResolvePath(path, roots);
}
