namespace ClientFramework;

/// <summary>The role part each <see cref="EffectRootType"/> uses and whether it attaches or only takes the part's place.</summary>
public static class EffectPlacement
{
    private static readonly (FightRolePathType Part, bool Attached)[] Table =
    {
        (FightRolePathType.Head, true),
        (FightRolePathType.Hit, true),
        (FightRolePathType.Parent, true),
        (FightRolePathType.Head, false),
        (FightRolePathType.Hit, false),
        (FightRolePathType.Parent, false),
        (FightRolePathType.Parent, false),
        (FightRolePathType.Root, true),
        (FightRolePathType.Root, false),
        (FightRolePathType.HeadFollow, true),
        (FightRolePathType.HitQua01, true),
        (FightRolePathType.HitQua01, false),
    };

    /// <summary>The placement of a root type; false for values outside the table.</summary>
    public static bool TryGet(int type, out FightRolePathType part, out bool attached)
    {
        if (type < 1 || type > Table.Length)
        {
            part = FightRolePathType.Root;
            attached = false;
            return false;
        }
        (part, attached) = Table[type - 1];
        return true;
    }

    /// <summary>The part a line end uses: the table's, or the root anchor for any other value.</summary>
    public static FightRolePathType LinePart(int type) => TryGet(type, out var part, out _) ? part : FightRolePathType.Root;

    public static bool AtGroundLevel(int type) => type == (int)EffectRootType.RootWorldYZero;
}
