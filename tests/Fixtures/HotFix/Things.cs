using Meadowkin.Engine;

namespace HotFix;

public partial class Thing : Behaviour
{
    public bool openArea;
    public bool IsInOpenArea() => openArea;
    public int Damage(int amount, float scale) => (int)(amount * scale);
}

public partial class Creature : Thing { }
public class Role : Creature { }
public class LiveStockInColony : Creature { }
public class Building : Thing { }
public class Raw : Thing { }
