namespace PemoClient
{
    /// <summary>The TCP game channel's manager; the live start-up path never connects.</summary>
    public class NetManager : Singleton<NetManager>
    {
        public void Stop() { }
        public static NetManager GetInstance() => Instance;
    }
}
