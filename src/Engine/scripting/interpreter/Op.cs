namespace Engine.Interpreter;

/// <summary>The interpreter's own instruction set: IL specialised by stack kind and resolved operand at decode time.</summary>
internal enum Op : ushort
{
    Nop,
    LdSlot, StSlot, StSlotCopy, LdSlotAddr,
    LdNull, LdcI4, LdcI8, LdcR, Dup, Pop, LdStr,
    AddI4, SubI4, MulI4, DivI4, DivUnI4, RemI4, RemUnI4, AndI4, OrI4, XorI4, ShlI4, ShrI4, ShrUnI4, NegI4, NotI4,
    AddI8, SubI8, MulI8, DivI8, DivUnI8, RemI8, RemUnI8, AndI8, OrI8, XorI8, ShlI8, ShrI8, ShrUnI8, NegI8, NotI8,
    AddR, SubR, MulR, DivR, RemR, NegR,
    AddOvfI4, AddOvfUnI4, SubOvfI4, SubOvfUnI4, MulOvfI4, MulOvfUnI4,
    AddOvfI8, AddOvfUnI8, SubOvfI8, SubOvfUnI8, MulOvfI8, MulOvfUnI8,
    Conv, ConvOvf, ConvOvfUn, ConvRUn, WidenI4, Ckfinite,
    Ceq, Cgt, CgtUn, Clt, CltUn,
    Br, BrTrueI4, BrFalseI4, BrTrueI8, BrFalseI8, BrTrueO, BrFalseO,
    BltI4, BgeI4, BgtI4, BleI4, BeqI4, BneI4, BCmp,
    Switch, Leave, EndFinally, EndFilter, Throw, Rethrow, Ret,
    CallScript, CallVirt, CallHost, CallRedirect, CallConstrained, CallDelegate,
    NewobjScript, NewobjHost, NewobjDelegate, NewobjArray, ArrayGet, ArraySet, ArrayAddress,
    Ldftn, Ldvirtftn,
    LdfldS, StfldS, LdfldaS, LdsfldS, StsfldS, LdsfldaS,
    LdfldH, StfldH, LdfldaH, LdsfldH, StsfldH, LdsfldaH,
    Newarr, Ldlen, Ldelem, Stelem, Ldelema,
    Box, UnboxAny, Unbox, Castclass, Isinst, Initobj, Ldobj, Stobj, Cpobj, Ldind, Stind, Sizeof, Ldtoken,
    LdSlotN, StSlotN, DupN, ConvI4ToI8, ConvI4ToU8, ConvI8ToI4, ConvNop,
    BltI8, BgeI8, BgtI8, BleI8, BeqI8, BneI8,
    NullableHasValue, NullableValue, NullableValueOrDefault, NullableCtor, NewobjNullable,

    // Fused forms of common sequences (see Fusion): each stands in the place of the sequence's first instruction
    // and does the whole sequence; the sequence's own instructions stay behind it for branches into its middle.
    BrSlotConstI4, BrSlotSlotI4, AddSlotConstI4, AddSlotConstStI4, LdSlotFldS, AddFldConstI4, RetSlot,
    AddSlotWidenStI8, BrSlotWidenI8, LdSlotNSkip,
}
