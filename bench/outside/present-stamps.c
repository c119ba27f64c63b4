// Preloaded into a window program: notes the monotonic time of every buffer swap (a presented
// frame) and writes them, one a line in nanoseconds, to $COIL_PRESENT_LOG when the program exits.
// The window library looks glXSwapBuffers up with dlsym, so dlsym hands out the wrapper.
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#define MAX_STAMPS 200000

typedef void (*swap_fn)(void *display, unsigned long drawable);
typedef void *(*dlsym_fn)(void *, const char *);

static long long stamps[MAX_STAMPS];
static int count;
static swap_fn real_swap;

static dlsym_fn real_dlsym(void)
{
    static dlsym_fn real;
    if (!real) real = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.34");
    if (!real) real = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.2.5");
    return real;
}

static void stamped_swap(void *display, unsigned long drawable)
{
    real_swap(display, drawable);
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    if (count < MAX_STAMPS) stamps[count++] = (long long)t.tv_sec * 1000000000LL + t.tv_nsec;
}

void *dlsym(void *handle, const char *name)
{
    void *found = real_dlsym()(handle, name);
    if (found && strcmp(name, "glXSwapBuffers") == 0)
    {
        real_swap = (swap_fn)found;
        return (void *)stamped_swap;
    }
    return found;
}

__attribute__((destructor)) static void write_stamps(void)
{
    const char *path = getenv("COIL_PRESENT_LOG");
    if (!path) return;
    FILE *f = fopen(path, "w");
    if (!f) return;
    for (int i = 0; i < count; i++) fprintf(f, "%lld\n", stamps[i]);
    fclose(f);
}
