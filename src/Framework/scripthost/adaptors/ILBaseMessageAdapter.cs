using Base.Net;
using Engine.Interpreter;

/// <summary>Lets script classes derive from <see cref="BaseMessage"/>; each operation falls back to the base's own.</summary>
public sealed class ILBaseMessageAdapter : CrossBindingAdaptor
{
    public override Type HostBaseType => typeof(BaseMessage);

    public override Type AdaptorObjectType => typeof(Adaptor);

    public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>A host message that forwards to its script instance.</summary>
    public sealed class Adaptor : BaseMessage, IAdaptorObject
    {
        private readonly ScriptOperation mMsg = new("GetMsgId", 0);
        private readonly ScriptOperation mRead = new("Read", 2);
        private readonly ScriptOperation mRst = new("Reset", 0);
        private readonly ScriptOperation mWrite = new("Write", 2);
        private readonly ScriptOperation mWriteType = new("WriteWithType", 2);

        public Adaptor()
        {
        }

        public Adaptor(ScriptDomain appdomain, ScriptObject instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public ScriptObject instance { get; set; } = null!;

        public ScriptDomain appdomain { get; set; } = null!;

        public ScriptObject Instance => instance;

        public override int Read(byte[] bytes, int offset) =>
            mRead.CanForward(instance) ? (int)mRead.CallGuarded(appdomain, instance, bytes, offset)! : base.Read(bytes, offset);

        public override int Write(byte[] bytes, int offset) =>
            mWrite.CanForward(instance) ? (int)mWrite.CallGuarded(appdomain, instance, bytes, offset)! : base.Write(bytes, offset);

        public override int WriteWithType(byte[] bytes, int offset) =>
            mWriteType.CanForward(instance) ? (int)mWriteType.CallGuarded(appdomain, instance, bytes, offset)! : base.WriteWithType(bytes, offset);

        public override void Reset()
        {
            if (mRst.CanForward(instance)) mRst.CallGuarded(appdomain, instance);
            else base.Reset();
        }

        public override int GetMsgId() => mMsg.CanForward(instance) ? (int)mMsg.CallGuarded(appdomain, instance)! : base.GetMsgId();
    }
}
