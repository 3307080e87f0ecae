/*
 * Gives each skill count and equipment slot a named property that reads and writes one element of
 * a private array. Name and array are two views of the same storage, so a value set through a
 * property is seen at once by code in this class that walks the array, and the other way round.
 * The position follows from the name: the skill number minus 1000, or the slot number minus 1.
 * Nothing here checks, clamps or saves a value.
 */
namespace Vtb.Game.Player;

// The 64 copy counts and six equipment slots under their stored names, over two arrays so the
// store can walk them in order.
public partial class PlayerRecord
{
    /// <summary>
    /// Index i belongs to the property S(1000 + i), so index 37 is S1037. Elements start at 0. The
    /// array reference is fixed but its contents are not, and the length must stay in step with the
    /// properties below: one for index 64 would compile and then throw when used.
    /// </summary>
    readonly int[] skillCounts = new int[64];
    /// <summary>
    /// Counted from 0 while the property names count from 1, so EquipSkill1 is element 0 and
    /// EquipSkill6 is element 5.
    /// </summary>
    readonly int[] equipSlots = new int[6];

    /// <summary>
    /// The index in the getter and the setter must be the same. If they differed, a value written
    /// under one name would be read back under another, and code walking the array would see it in
    /// the wrong place.
    /// </summary>
    public int S1000 { get => skillCounts[0]; set => skillCounts[0] = value; }
    public int S1001 { get => skillCounts[1]; set => skillCounts[1] = value; }
    public int S1002 { get => skillCounts[2]; set => skillCounts[2] = value; }
    public int S1003 { get => skillCounts[3]; set => skillCounts[3] = value; }
    public int S1004 { get => skillCounts[4]; set => skillCounts[4] = value; }
    public int S1005 { get => skillCounts[5]; set => skillCounts[5] = value; }
    public int S1006 { get => skillCounts[6]; set => skillCounts[6] = value; }
    public int S1007 { get => skillCounts[7]; set => skillCounts[7] = value; }
    public int S1008 { get => skillCounts[8]; set => skillCounts[8] = value; }
    public int S1009 { get => skillCounts[9]; set => skillCounts[9] = value; }
    public int S1010 { get => skillCounts[10]; set => skillCounts[10] = value; }
    public int S1011 { get => skillCounts[11]; set => skillCounts[11] = value; }
    public int S1012 { get => skillCounts[12]; set => skillCounts[12] = value; }
    public int S1013 { get => skillCounts[13]; set => skillCounts[13] = value; }
    public int S1014 { get => skillCounts[14]; set => skillCounts[14] = value; }
    public int S1015 { get => skillCounts[15]; set => skillCounts[15] = value; }
    public int S1016 { get => skillCounts[16]; set => skillCounts[16] = value; }
    public int S1017 { get => skillCounts[17]; set => skillCounts[17] = value; }
    public int S1018 { get => skillCounts[18]; set => skillCounts[18] = value; }
    public int S1019 { get => skillCounts[19]; set => skillCounts[19] = value; }
    public int S1020 { get => skillCounts[20]; set => skillCounts[20] = value; }
    public int S1021 { get => skillCounts[21]; set => skillCounts[21] = value; }
    public int S1022 { get => skillCounts[22]; set => skillCounts[22] = value; }
    public int S1023 { get => skillCounts[23]; set => skillCounts[23] = value; }
    public int S1024 { get => skillCounts[24]; set => skillCounts[24] = value; }
    public int S1025 { get => skillCounts[25]; set => skillCounts[25] = value; }
    public int S1026 { get => skillCounts[26]; set => skillCounts[26] = value; }
    public int S1027 { get => skillCounts[27]; set => skillCounts[27] = value; }
    public int S1028 { get => skillCounts[28]; set => skillCounts[28] = value; }
    public int S1029 { get => skillCounts[29]; set => skillCounts[29] = value; }
    public int S1030 { get => skillCounts[30]; set => skillCounts[30] = value; }
    public int S1031 { get => skillCounts[31]; set => skillCounts[31] = value; }
    /// <summary>
    /// Half way through the range the rule is unchanged: 1032 - 1000 = 32. The properties hold no
    /// state of their own, so their order in the source has no effect on the array, only the index
    /// does.
    /// </summary>
    public int S1032 { get => skillCounts[32]; set => skillCounts[32] = value; }
    public int S1033 { get => skillCounts[33]; set => skillCounts[33] = value; }
    public int S1034 { get => skillCounts[34]; set => skillCounts[34] = value; }
    public int S1035 { get => skillCounts[35]; set => skillCounts[35] = value; }
    public int S1036 { get => skillCounts[36]; set => skillCounts[36] = value; }
    public int S1037 { get => skillCounts[37]; set => skillCounts[37] = value; }
    public int S1038 { get => skillCounts[38]; set => skillCounts[38] = value; }
    public int S1039 { get => skillCounts[39]; set => skillCounts[39] = value; }
    public int S1040 { get => skillCounts[40]; set => skillCounts[40] = value; }
    public int S1041 { get => skillCounts[41]; set => skillCounts[41] = value; }
    public int S1042 { get => skillCounts[42]; set => skillCounts[42] = value; }
    public int S1043 { get => skillCounts[43]; set => skillCounts[43] = value; }
    public int S1044 { get => skillCounts[44]; set => skillCounts[44] = value; }
    public int S1045 { get => skillCounts[45]; set => skillCounts[45] = value; }
    public int S1046 { get => skillCounts[46]; set => skillCounts[46] = value; }
    public int S1047 { get => skillCounts[47]; set => skillCounts[47] = value; }
    public int S1048 { get => skillCounts[48]; set => skillCounts[48] = value; }
    public int S1049 { get => skillCounts[49]; set => skillCounts[49] = value; }
    public int S1050 { get => skillCounts[50]; set => skillCounts[50] = value; }
    public int S1051 { get => skillCounts[51]; set => skillCounts[51] = value; }
    public int S1052 { get => skillCounts[52]; set => skillCounts[52] = value; }
    public int S1053 { get => skillCounts[53]; set => skillCounts[53] = value; }
    public int S1054 { get => skillCounts[54]; set => skillCounts[54] = value; }
    public int S1055 { get => skillCounts[55]; set => skillCounts[55] = value; }
    public int S1056 { get => skillCounts[56]; set => skillCounts[56] = value; }
    public int S1057 { get => skillCounts[57]; set => skillCounts[57] = value; }
    public int S1058 { get => skillCounts[58]; set => skillCounts[58] = value; }
    public int S1059 { get => skillCounts[59]; set => skillCounts[59] = value; }
    public int S1060 { get => skillCounts[60]; set => skillCounts[60] = value; }
    public int S1061 { get => skillCounts[61]; set => skillCounts[61] = value; }
    public int S1062 { get => skillCounts[62]; set => skillCounts[62] = value; }
    /// <summary>
    /// The last valid index, 63, in an array of 64. A further skill needs a longer array as well as
    /// its own property, and appending it at the end leaves the positions of the existing counts
    /// unchanged.
    /// </summary>
    public int S1063 { get => skillCounts[63]; set => skillCounts[63] = value; }
    /// <summary>
    /// From here the properties use the second array, so assigning a slot leaves the skill counts
    /// untouched. The setter does not look at whether the matching count is above 0, nor whether
    /// another slot already holds the same value; a caller that cares has to test that first.
    /// </summary>
    public int EquipSkill1 { get => equipSlots[0]; set => equipSlots[0] = value; }
    public int EquipSkill2 { get => equipSlots[1]; set => equipSlots[1] = value; }
    public int EquipSkill3 { get => equipSlots[2]; set => equipSlots[2] = value; }
    public int EquipSkill4 { get => equipSlots[3]; set => equipSlots[3] = value; }
    public int EquipSkill5 { get => equipSlots[4]; set => equipSlots[4] = value; }
    /// <summary>
    /// Element 5 ends the slots. As with the counts, a seventh slot would need the array enlarged
    /// together with a new property.
    /// </summary>
    public int EquipSkill6 { get => equipSlots[5]; set => equipSlots[5] = value; }
}
