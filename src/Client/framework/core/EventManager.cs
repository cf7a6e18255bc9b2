namespace PemoClient
{
    /// <summary>Identifiers of the events raised on the buses.</summary>
    public enum MyEventType
    {
        OpenPanel = 0,
        ClosePanel = 1,
        ScrollTo = 2,
        Toggle = 3,
        MoneyUpdate = 4,
        NickUpdate = 5,
        AvararUpdate = 6,
        DeclarationUpdate = 7,
        ShowPropExchange = 8,
        NonuseProp = 9,
        UpdateItemCount = 10,
        UpdateUsedProp = 11,
        UpdateUsedBlade = 12,
    }

    /// <summary>A listener of a bus of payload type T.</summary>
    public delegate void EventCallBack<T>(T sender);

    /// <summary>
    /// Synchronous event bus, one per payload type. Listeners of an identifier run in the order
    /// they registered; the list is fixed when a raise starts, so a listener added or removed
    /// during a raise counts from the next raise.
    /// </summary>
    public class EventManager<T>
    {
        public class EventArg
        {
            public MyEventType eventType;
            public EventCallBack<T> CallBack;
        }

#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
        static readonly EventManager<T> eventManager = new EventManager<T>();
#pragma warning restore IDE1006

        // Listeners are components of a world; a new world starts with none.
        static EventManager() { Engine.Timing.World.OnReset(() => eventManager.callbackList.Clear()); }
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
        readonly List<EventArg> callbackList = new List<EventArg>();
#pragma warning restore IDE1006

        public static EventManager<T> GetInstance => eventManager;

        EventArg Find(MyEventType eventType)
        {
            for (int i = 0; i < callbackList.Count; i++)
                if (callbackList[i].eventType == eventType) return callbackList[i];
            return null;
        }

        public void StartListening(MyEventType eventType, EventCallBack<T> listener)
        {
            if (listener == null) return;
            var arg = Find(eventType);
            if (arg == null) callbackList.Add(new EventArg { eventType = eventType, CallBack = listener });
            else arg.CallBack += listener;
        }

        public void StopListening(MyEventType eventType, EventCallBack<T> listener)
        {
            var arg = Find(eventType);
            if (arg == null || listener == null) return;
            // Removes the last occurrence of an equal listener.
            arg.CallBack -= listener;
            if (arg.CallBack == null) callbackList.Remove(arg);
        }

        public void TriggerEvent(MyEventType eventType, T sender)
        {
            var arg = Find(eventType);
            var callback = arg?.CallBack; // delegates are immutable: this is the list as the raise starts
            callback?.Invoke(sender);
        }

        /// <summary>Number of identifiers with listeners (for diagnostics).</summary>
        public int EntryCount => callbackList.Count;
    }
}
