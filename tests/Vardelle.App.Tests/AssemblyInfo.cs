// Each app runs in a world of its own (registry, seams, addresses, HTTP results), so test classes run side by side.
