// One collection for the whole assembly unless a class names its own: a window opened in this process is the
// process's one window, so the classes that open one here run one at a time. Classes whose windows open in child
// processes each start a virtual display of their own (VirtualDisplay) and name their own collection, as do the
// headless launches; they run beside the rest.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
