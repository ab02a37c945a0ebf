namespace Meadowkin.UI;

/// <summary>Makes an object of a script class for a package component that names one; null when it cannot.</summary>
public delegate GObject? ScriptObjectCreator(string className, Type nativeBase, PackageItem item);

/// <summary>
/// Makes UI objects for package items: the toolkit class of the item's kind, a native class registered for an
/// item, or, for components whose layout names a script class, an object of that class made by the script host.
/// </summary>
public static class UIObjectFactory
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Meadowkin.Engine.Engine, ScriptObjectCreator> Creators = new();

    /// <summary>Makes objects of script classes for the current engine (set by its script host).</summary>
    public static ScriptObjectCreator? scriptObjectCreator
    {
        get => Creators.TryGetValue(Meadowkin.Engine.Engine.Current, out var c) ? c : null;
        set => SetScriptObjectCreator(Meadowkin.Engine.Engine.Current, value);
    }

    /// <summary>Sets how <paramref name="engine"/>'s UI makes objects of script classes, without starting its UI.</summary>
    public static void SetScriptObjectCreator(Meadowkin.Engine.Engine engine, ScriptObjectCreator? creator)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (creator is null) Creators.Remove(engine);
        else Creators.AddOrUpdate(engine, creator);
    }

    /// <summary>
    /// The text form of UI objects of script classes (set by the script host): null keeps the toolkit's own text.
    /// </summary>
    public static Func<object, string?>? textForm;

    /// <summary>Makes <paramref name="url"/>'s component with <paramref name="creator"/> (a native subclass) from now on.</summary>
    public static void SetPackageItemExtension(string url, Func<GComponent> creator)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentNullException.ThrowIfNull(creator);
        UIRuntime.Current.ItemExtensions[url] = creator;
    }

    public static GObject NewObject(ObjectKind kind) => kind switch
    {
        ObjectKind.Image => new GImage(),
        ObjectKind.Graph => new GGraph(),
        ObjectKind.Text => new GTextField(),
        ObjectKind.RichText => new GRichTextField(),
        ObjectKind.Input => new GTextInput(),
        ObjectKind.Loader => new GLoader(),
        ObjectKind.List => new GList(),
        ObjectKind.Group => new GGroup(),
        ObjectKind.Component => new GComponent(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown kind of UI object."),
    };

    /// <summary>The toolkit class that an item's objects are (or derive from).</summary>
    public static Type NativeType(PackageItem item) => item.type switch
    {
        PackageItemType.Image => typeof(GImage),
        PackageItemType.Component => item.extension switch
        {
            ComponentExtension.Button => typeof(GButton),
            ComponentExtension.Label => typeof(GLabel),
            ComponentExtension.ProgressBar => typeof(GProgressBar),
            ComponentExtension.Slider => typeof(GSlider),
            ComponentExtension.ComboBox => typeof(GComboBox),
            _ => typeof(GComponent),
        },
        _ => throw new UIPackageException(item.owner.assetPath, $"'{item.name}' of package '{item.owner.name}' is a {item.type}, which cannot be shown."),
    };

    /// <summary>A new, unbuilt object for <paramref name="item"/>; <paramref name="scriptClass"/> overrides the item's own script class.</summary>
    public static GObject NewObject(PackageItem item, string? scriptClass = null)
    {
        var nativeType = NativeType(item);
        if (item.type == PackageItemType.Image) return new GImage();
        var runtime = UIRuntime.Current;
        if (runtime.ItemExtensions.TryGetValue(item.url, out var custom))
        {
            var made = custom();
            if (!nativeType.IsInstanceOfType(made))
                throw new InvalidOperationException($"The class registered for {item.url} makes {made.GetType().Name}, which is not a {nativeType.Name}.");
            return made;
        }
        scriptClass ??= item.scriptClass;
        if (!string.IsNullOrEmpty(scriptClass))
        {
            var creator = Creators.TryGetValue(runtime.engine, out var c) ? c : null;
            if (creator is null)
                Meadowkin.Engine.Log.Warning($"UI: {item} names the script class '{scriptClass}', but no script host is running; a plain {nativeType.Name} is made.");
            else
            {
                var made = creator(scriptClass, nativeType, item);
                if (made != null)
                {
                    if (!nativeType.IsInstanceOfType(made))
                        throw new InvalidOperationException($"Script class '{scriptClass}' of {item} is a {made.GetType().Name}, not a {nativeType.Name}; it cannot be that component.");
                    return made;
                }
            }
        }
        return item.extension switch
        {
            ComponentExtension.Button => new GButton(),
            ComponentExtension.Label => new GLabel(),
            ComponentExtension.ProgressBar => new GProgressBar(),
            ComponentExtension.Slider => new GSlider(),
            ComponentExtension.ComboBox => new GComboBox(),
            _ => new GComponent(),
        };
    }

    /// <summary>A new object for <paramref name="item"/>, built from it.</summary>
    internal static GObject Create(PackageItem item, string? scriptClass = null)
    {
        var obj = NewObject(item, scriptClass);
        Build(obj, item);
        return obj;
    }

    internal static void Build(GObject obj, PackageItem item)
    {
        obj.packageItem = item;
        if (obj is GImage image)
        {
            image.name = item.name;
            image.texture = item.texture;
            image.scale9Grid = item.scale9Grid;
            image.scaleByTile = item.scaleByTile;
            image.SetSize(item.width, item.height);
            image.initWidth = image.sourceWidth = item.width;
            image.initHeight = image.sourceHeight = item.height;
            return;
        }
        // Components under construction, outermost first: a package can name a component inside itself (the
        // compiler refuses that, a damaged or hand-made description need not), which would recurse for ever.
        var building = t_building ??= [];
        if (building.Contains(item))
            throw new UIPackageException(item.owner.assetPath, $"component '{item.name}' contains itself ({string.Join(" → ", building.SkipWhile(b => b != item).Append(item).Select(b => b.name))}); it cannot be made.");
        if (building.Count == MaxNesting)
            throw new UIPackageException(item.owner.assetPath, $"components nest more than {MaxNesting} deep ('{building[0].name}' down to '{item.name}'); it cannot be made.");
        building.Add(item);
        obj._underConstruct = true;
        try { obj.ConstructFromResource(); }
        finally
        {
            obj._underConstruct = false;
            building.RemoveAt(building.Count - 1);
        }
    }

    /// <summary>How deep components may hold components: far beyond any layout, well within the stack.</summary>
    public const int MaxNesting = 64;

    [ThreadStatic] static List<PackageItem>? t_building;
}
