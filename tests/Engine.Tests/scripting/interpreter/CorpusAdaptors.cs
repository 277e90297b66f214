using System.Runtime.CompilerServices;
using Engine.Interpreter;
using ScriptCorpus.Host;

namespace Engine.Tests.Scripting.Interpreter;

/// <summary>The adaptors the corpus's script classes need: a host base class, a host interface, an exception base and async state machines.</summary>
internal static class CorpusAdaptors
{
    public static void Register(ScriptDomain domain)
    {
        domain.RegisterCrossBindingAdaptor(new ShapeAdaptor());
        domain.RegisterCrossBindingAdaptor(new CounterAdaptor());
        domain.RegisterCrossBindingAdaptor(new ErrorAdaptor());
        domain.RegisterCrossBindingAdaptor(new StateMachineAdaptor());
        domain.RegisterCrossBindingAdaptor(new RoutineAdaptor());
    }

    internal sealed class ShapeAdaptor : CrossBindingAdaptor
    {
        public override Type HostBaseType => typeof(HostShape);
        public override Type AdaptorObjectType => typeof(Adaptor);
        public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

        internal sealed class Adaptor : HostShape, IAdaptorObject
        {
            private readonly ScriptDomain _domain;
            private ScriptMethod? _area;
            private ScriptMethod? _describe;
            private bool _describeGot;
            private bool _inDescribe;

            public Adaptor(ScriptDomain domain, ScriptObject instance)
            {
                _domain = domain;
                Instance = instance;
            }

            public ScriptObject Instance { get; }

            public override double Area()
            {
                _area ??= Instance.Type.GetMethod("Area", 0) ?? throw new MissingMethodException("Area");
                return (double)_domain.Invoke(_area, Instance)!;
            }

            public override string Describe()
            {
                if (!_describeGot)
                {
                    _describe = Instance.Type.GetMethod("Describe", 0);
                    _describeGot = true;
                }
                if (_describe == null || _inDescribe) return base.Describe();
                _inDescribe = true;
                try
                {
                    return (string)_domain.Invoke(_describe, Instance)!;
                }
                finally
                {
                    _inDescribe = false;
                }
            }
        }
    }

    internal sealed class CounterAdaptor : CrossBindingAdaptor
    {
        public override Type HostBaseType => typeof(IHostCounter);
        public override Type AdaptorObjectType => typeof(Adaptor);
        public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

        internal sealed class Adaptor(ScriptDomain domain, ScriptObject instance) : IHostCounter, IAdaptorObject
        {
            private readonly ScriptMethod _next = instance.Type.GetMethod("Next", 0)!;
            public ScriptObject Instance => instance;
            public int Next() => (int)domain.Invoke(_next, instance)!;
        }
    }

    internal sealed class ErrorAdaptor : CrossBindingAdaptor
    {
        public override Type HostBaseType => typeof(HostError);
        public override Type AdaptorObjectType => typeof(Adaptor);
        public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

        internal sealed class Adaptor(ScriptDomain domain, ScriptObject instance) : HostError, IAdaptorObject
        {
            private readonly ScriptMethod? _message = instance.Type.GetMethod("get_Message", 0);
            public ScriptObject Instance => instance;
            public override string Message => _message != null ? (string)domain.Invoke(_message, instance)! : base.Message;
        }
    }

    internal sealed class RoutineAdaptor : CrossBindingAdaptor
    {
        public override Type HostBaseType => typeof(System.Collections.IEnumerator);
        public override Type[] HostBaseTypes => [typeof(IEnumerator<object>), typeof(System.Collections.IEnumerator), typeof(IDisposable)];
        public override Type AdaptorObjectType => typeof(Adaptor);
        public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

        internal sealed class Adaptor(ScriptDomain domain, ScriptObject instance) : IEnumerator<object>, IAdaptorObject
        {
            private readonly ScriptMethod? _moveNext = instance.Type.GetMethod("MoveNext", 0);
            private readonly ScriptMethod? _current = instance.Type.GetMethod("get_Current", 0) ?? instance.Type.GetMethod("System.Collections.IEnumerator.get_Current", 0);
            private readonly ScriptMethod? _dispose = instance.Type.GetMethod("Dispose", 0) ?? instance.Type.GetMethod("System.IDisposable.Dispose", 0);
            public ScriptObject Instance => instance;
            public object Current => _current != null ? domain.Invoke(_current, instance)! : null!;
            public bool MoveNext() => _moveNext != null && (bool)domain.Invoke(_moveNext, instance)!;
            public void Reset() => throw new NotSupportedException();
            public void Dispose()
            {
                if (_dispose != null) domain.Invoke(_dispose, instance);
            }
        }
    }

    internal sealed class StateMachineAdaptor : CrossBindingAdaptor
    {
        /// <summary>Failures of resumed state machines (damaged code in the fuzz run).</summary>
        public static readonly List<Exception> Failures = new();

        public override Type HostBaseType => typeof(IAsyncStateMachine);
        public override Type AdaptorObjectType => typeof(Machine);
        public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Machine(domain, instance);

        internal sealed class Machine(ScriptDomain domain, ScriptObject instance) : IAsyncStateMachine, IAdaptorObject
        {
            private readonly ScriptMethod? _moveNext = instance.Type.GetMethod("MoveNext", 0);
            private readonly ScriptMethod? _setStateMachine = instance.Type.GetMethod("SetStateMachine", 1);
            public ScriptObject Instance => instance;

            /// <summary>Runs on whichever thread resumes the await: a failure here would end the process, so it is kept instead.</summary>
            public void MoveNext()
            {
                try
                {
                    if (_moveNext != null) domain.Invoke(_moveNext, instance);
                }
                catch (Exception e)
                {
                    lock (Failures) Failures.Add(e);
                }
            }

            public void SetStateMachine(IAsyncStateMachine stateMachine)
            {
                if (_setStateMachine != null) domain.Invoke(_setStateMachine, instance, stateMachine);
            }
        }
    }
}
