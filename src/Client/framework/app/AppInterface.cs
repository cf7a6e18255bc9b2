using System.Collections;
using Engine.SceneGraph;
using Engine.Timing;

namespace PemoClient
{
    public delegate Routine StartCoroutineFunc(IEnumerator routine);
    public delegate void StopCoroutineFunc(Routine routine);
    public delegate Component AddComponentFunc(Type componentType);

    /// <summary>Process-wide callables bound by the entry component: plain classes run routines and add components through them.</summary>
    public static class AppInterface
    {
        public static StartCoroutineFunc StartCoroutine;
        public static StopCoroutineFunc StopCoroutine;
        public static AddComponentFunc AddComponent;
    }
}
