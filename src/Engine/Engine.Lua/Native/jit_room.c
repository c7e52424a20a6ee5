/*
 * Room for LuaJIT's machine code, kept from the moment the library is loaded.
 *
 * LuaJIT places each area of compiled traces within a jump's reach (just under 1 GiB) of its own code, by
 * asking mmap for a few dozen random addresses there. The .NET runtime reserves a code range of about 2 GiB
 * right below its own library and the GC's heap range below that; the loader puts LuaJIT in whatever gap is left
 * between them, and the runtime's threads then fill the rest of that gap with their malloc arenas. Where the gap
 * was small, nothing within reach is free by the time a trace is compiled, and the compiler gives up.
 *
 * So the shim loads the library itself, into a gap it prepared just above a reserved stretch of ROOM_MAX
 * (shim_load_jit_library), reserves that stretch for LuaJIT (or, where the library landed elsewhere, the largest
 * free stretch within reach), and points LuaJIT's own calls to mmap and munmap (the library's import slots for
 * them) at the two wrappers below (shim_reserve_jit_room). A placed request (a hint near the code, private
 * anonymous read-write memory: what the machine code allocator asks for) is served from the reserved stretch;
 * everything else, and every request once the stretch is used up, goes to the system as before. Released pieces
 * go back to the reservation. The reservation has no memory behind it until a piece is handed out.
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <elf.h>
#include <link.h>
#include <pthread.h>
#include <stdint.h>
#include <stdio.h>
#include <string.h>
#include <sys/mman.h>
#include <unistd.h>
#include "lua_shim.h"

/* LuaJIT's reach from its code, less its own margin and one more for where in the library the target lies. */
#define REACH ((1ul << 30) - (4ul << 20))
#define ROOM_MAX (64ul << 20)
#define ROOM_MIN (1ul << 20)
#define PAGE 4096ul
#define PAGES (ROOM_MAX / PAGE)

static pthread_mutex_t room_lock = PTHREAD_MUTEX_INITIALIZER;
static uintptr_t room_start, room_end;
static uintptr_t code_low, code_high;
static unsigned char room_used[PAGES];

static int within_reach(uintptr_t p, size_t len)
{
    return p + len <= code_low + REACH && p + REACH >= code_high;
}

/* Whether a hinted request is one of LuaJIT's placed ones: its hints lie within its jump range of the code. */
static int hinted_near_code(uintptr_t hint, size_t len)
{
    return hint + (1ul << 30) >= code_low && hint + len <= code_high + (1ul << 30);
}

/* A run of free pages of the room, mapped read-write with the given protection; NULL when none is left. */
static void *room_take(size_t len, int prot)
{
    size_t need = (len + PAGE - 1) / PAGE;
    size_t pages = (room_end - room_start) / PAGE;
    void *result = NULL;
    pthread_mutex_lock(&room_lock);
    for (size_t i = 0, run = 0; i < pages; i++) {
        run = room_used[i] ? 0 : run + 1;
        if (run == need) {
            size_t first = i + 1 - need;
            void *p = (void *)(room_start + first * PAGE);
            if (mmap(p, need * PAGE, prot, MAP_PRIVATE | MAP_ANONYMOUS | MAP_FIXED, -1, 0) == p) {
                memset(room_used + first, 1, need);
                result = p;
            }
            break;
        }
    }
    pthread_mutex_unlock(&room_lock);
    return result;
}

static int room_owns(uintptr_t p, size_t len)
{
    return p >= room_start && p + len <= room_end && p % PAGE == 0;
}

static void *room_mmap(void *addr, size_t len, int prot, int flags, int fd, off_t offset)
{
    if (addr != NULL && fd == -1 && flags == (MAP_PRIVATE | MAP_ANONYMOUS) && prot == (PROT_READ | PROT_WRITE)
        && len > 0 && len <= ROOM_MAX && hinted_near_code((uintptr_t)addr, len)) {
        void *p = room_take(len, prot);
        if (p != NULL) {
            return p;
        }
    }
    return mmap(addr, len, prot, flags, fd, offset);
}

static int room_munmap(void *addr, size_t len)
{
    uintptr_t p = (uintptr_t)addr;
    if (len == 0 || !room_owns(p, len)) {
        return munmap(addr, len);
    }
    size_t pages = (len + PAGE - 1) / PAGE;
    pthread_mutex_lock(&room_lock);
    /* Back to a reservation without memory: the pages are dropped and the stretch stays ours. */
    void *q = mmap(addr, pages * PAGE, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_FIXED | MAP_NORESERVE, -1, 0);
    if (q == addr) {
        memset(room_used + (p - room_start) / PAGE, 0, pages);
    }
    pthread_mutex_unlock(&room_lock);
    return q == addr ? 0 : -1;
}

/* The largest free stretch within reach of the library's code, from /proc/self/maps; 0 when none is. */
static size_t largest_free_within_reach(uintptr_t *start)
{
    FILE *maps = fopen("/proc/self/maps", "r");
    if (maps == NULL) {
        return 0;
    }
    uintptr_t low = code_high > REACH ? code_high - REACH : PAGE;
    uintptr_t high = code_low + REACH;
    uintptr_t cursor = low;
    size_t best = 0;
    char line[512];
    while (fgets(line, sizeof line, maps) != NULL) {
        unsigned long a, b;
        if (sscanf(line, "%lx-%lx", &a, &b) != 2) {
            continue;
        }
        if (strchr(line, '\n') == NULL) {
            /* A longer line (a long path): skip its rest. */
            int c;
            while ((c = fgetc(maps)) != EOF && c != '\n') {
            }
        }
        if (b <= cursor) {
            continue;
        }
        uintptr_t gap_end = a < high ? a : high;
        if (gap_end > cursor && gap_end - cursor > best) {
            best = gap_end - cursor;
            *start = cursor;
        }
        cursor = b;
        if (cursor >= high) {
            break;
        }
    }
    fclose(maps);
    if (cursor < high && high - cursor > best) {
        best = high - cursor;
        *start = cursor;
    }
    return best;
}

struct library_search {
    uintptr_t code;
    struct dl_phdr_info found;
    int ok;
};

static int find_library(struct dl_phdr_info *info, size_t size, void *data)
{
    (void)size;
    struct library_search *search = (struct library_search *)data;
    for (int i = 0; i < info->dlpi_phnum; i++) {
        const ElfW(Phdr) *ph = &info->dlpi_phdr[i];
        uintptr_t start = info->dlpi_addr + ph->p_vaddr;
        if (ph->p_type == PT_LOAD && search->code >= start && search->code < start + ph->p_memsz) {
            search->found = *info;
            search->ok = 1;
            return 1;
        }
    }
    return 0;
}

/* Points the library's import slot of each named function at its wrapper; the number of slots changed. */
static int redirect_imports(const struct dl_phdr_info *lib)
{
    uintptr_t base = lib->dlpi_addr;
    const ElfW(Dyn) *dyn = NULL;
    uintptr_t relro_start = 0, relro_end = 0;
    for (int i = 0; i < lib->dlpi_phnum; i++) {
        if (lib->dlpi_phdr[i].p_type == PT_DYNAMIC) {
            dyn = (const ElfW(Dyn) *)(base + lib->dlpi_phdr[i].p_vaddr);
        }
        if (lib->dlpi_phdr[i].p_type == PT_GNU_RELRO) {
            relro_start = (base + lib->dlpi_phdr[i].p_vaddr) & ~(PAGE - 1);
            relro_end = base + lib->dlpi_phdr[i].p_vaddr + lib->dlpi_phdr[i].p_memsz;
        }
    }
    if (dyn == NULL) {
        return 0;
    }
    uintptr_t symtab = 0, strtab = 0, jmprel = 0, rela = 0;
    size_t jmprel_size = 0, rela_size = 0;
    for (; dyn->d_tag != DT_NULL; dyn++) {
        /* The loader has relocated these in place on this platform; an unrelocated one is below the base. */
        uintptr_t v = dyn->d_un.d_ptr < base ? base + dyn->d_un.d_ptr : dyn->d_un.d_ptr;
        switch (dyn->d_tag) {
        case DT_SYMTAB: symtab = v; break;
        case DT_STRTAB: strtab = v; break;
        case DT_JMPREL: jmprel = v; break;
        case DT_PLTRELSZ: jmprel_size = dyn->d_un.d_val; break;
        case DT_RELA: rela = v; break;
        case DT_RELASZ: rela_size = dyn->d_un.d_val; break;
        default: break;
        }
    }
    if (symtab == 0 || strtab == 0) {
        return 0;
    }
    int changed = 0;
    const struct { uintptr_t table; size_t size; } tables[] = { { jmprel, jmprel_size }, { rela, rela_size } };
    for (size_t t = 0; t < 2; t++) {
        const ElfW(Rela) *r = (const ElfW(Rela) *)tables[t].table;
        for (size_t i = 0; r != NULL && i < tables[t].size / sizeof(ElfW(Rela)); i++) {
            unsigned type = ELF64_R_TYPE(r[i].r_info);
            if (type != R_X86_64_JUMP_SLOT && type != R_X86_64_GLOB_DAT) {
                continue;
            }
            const ElfW(Sym) *sym = (const ElfW(Sym) *)symtab + ELF64_R_SYM(r[i].r_info);
            const char *name = (const char *)strtab + sym->st_name;
            void *wrapper = strcmp(name, "mmap") == 0 || strcmp(name, "mmap64") == 0 ? (void *)room_mmap
                : strcmp(name, "munmap") == 0 ? (void *)room_munmap : NULL;
            if (wrapper == NULL) {
                continue;
            }
            void **slot = (void **)(base + r[i].r_offset);
            void *page = (void *)((uintptr_t)slot & ~(PAGE - 1));
            /* A slot under read-only relocations is opened for the one store and closed again. */
            int sealed = (uintptr_t)slot >= relro_start && (uintptr_t)slot < relro_end;
            if (sealed && mprotect(page, PAGE, PROT_READ | PROT_WRITE) != 0) {
                continue;
            }
            __atomic_store_n(slot, wrapper, __ATOMIC_SEQ_CST);
            if (sealed) {
                mprotect(page, PAGE, PROT_READ);
            }
            changed++;
        }
    }
    return changed;
}

/* Room reserved before the library was loaded, just below where it was meant to land (see shim_load_jit_library). */
static uintptr_t staged_start;
static size_t staged_size;

#define SPAN (16ul << 20)
#define FILLS 1024

/*
 * Loads the named library (dlopen, as the runtime would) so that it lands just above ROOM_MAX of reserved address
 * space. The kernel puts a new mapping at the top of the highest gap it fits in, and the gap left between the
 * runtime's reservations is exactly where a small library would go: so a stretch of ROOM_MAX + SPAN is reserved
 * first (wherever the kernel finds that much), every gap above it that the library would fit in is covered for the
 * moment, and the top SPAN of the stretch is given back just before the library is loaded into it. Returns 1 when
 * the library is loaded (wherever it landed; shim_reserve_jit_room checks), 0 when it could not be loaded.
 */
SHIM_API int shim_load_jit_library(const char *name)
{
    void *stretch = mmap(NULL, ROOM_MAX + SPAN, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE, -1, 0);
    if (stretch == MAP_FAILED) {
        return dlopen(name, RTLD_LAZY) != NULL;
    }
    uintptr_t top = (uintptr_t)stretch + ROOM_MAX + SPAN;
    static uintptr_t fills[FILLS][2];
    int filled = 0;
    FILE *maps = fopen("/proc/self/maps", "r");
    if (maps != NULL) {
        uintptr_t cursor = 0;
        char line[512];
        while (fgets(line, sizeof line, maps) != NULL && filled < FILLS) {
            unsigned long a, b;
            int whole = strchr(line, '\n') != NULL;
            if (!whole) {
                int c;
                while ((c = fgetc(maps)) != EOF && c != '\n') {
                }
            }
            if (sscanf(line, "%lx-%lx", &a, &b) != 2) {
                continue;
            }
            /* The gap below the main stack is where it grows: never covered, and nothing above it is placed. */
            if (strstr(line, "[stack]") != NULL) {
                break;
            }
            if (cursor >= top && a > cursor && a - cursor >= (64ul << 10)) {
                void *fill = mmap((void *)cursor, a - cursor, PROT_NONE,
                    MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
                if (fill == (void *)cursor) {
                    fills[filled][0] = cursor;
                    fills[filled][1] = a - cursor;
                    filled++;
                } else if (fill != MAP_FAILED) {
                    munmap(fill, a - cursor);
                }
            }
            cursor = b > cursor ? b : cursor;
        }
        fclose(maps);
    }
    munmap((void *)(top - SPAN), SPAN);
    void *library = dlopen(name, RTLD_LAZY);
    for (int i = 0; i < filled; i++) {
        munmap((void *)fills[i][0], fills[i][1]);
    }
    if (library == NULL) {
        munmap(stretch, ROOM_MAX);
        return 0;
    }
    staged_start = (uintptr_t)stretch;
    staged_size = ROOM_MAX;
    return 1;
}

/*
 * Reserves room for LuaJIT's machine code near the library holding code (any of its functions) and redirects
 * the library's mmap and munmap to it. Returns the bytes reserved (0 when nothing within reach was free or the
 * library's imports could not be redirected; then LuaJIT finds its room alone, as without this). Once per process.
 */
SHIM_API size_t shim_reserve_jit_room(const void *code)
{
    static int done;
    if (__atomic_exchange_n(&done, 1, __ATOMIC_SEQ_CST)) {
        return room_end - room_start;
    }
    struct library_search search = { .code = (uintptr_t)code };
    dl_iterate_phdr(find_library, &search);
    if (!search.ok) {
        return 0;
    }
    for (int i = 0; i < search.found.dlpi_phnum; i++) {
        const ElfW(Phdr) *ph = &search.found.dlpi_phdr[i];
        if (ph->p_type == PT_LOAD && (ph->p_flags & PF_X)) {
            code_low = search.found.dlpi_addr + ph->p_vaddr;
            code_high = code_low + ph->p_memsz;
        }
    }
    if (code_high == 0) {
        return 0;
    }
    uintptr_t start = 0;
    size_t size = 0;
    if (staged_size != 0 && within_reach(staged_start, staged_size)) {
        room_start = staged_start;
        room_end = staged_start + staged_size;
        if (redirect_imports(&search.found) != 0) {
            return staged_size;
        }
        room_start = room_end = 0;
    }
    if (staged_size != 0) {
        munmap((void *)staged_start, staged_size);
        staged_size = 0;
    }
    size = largest_free_within_reach(&start);
    if (size < ROOM_MIN) {
        return 0;
    }
    if (size > ROOM_MAX) {
        /* The end nearest the library's code: the rest of the gap stays for LuaJIT's own probes. */
        start = start >= code_high ? start : start + size - ROOM_MAX;
        size = ROOM_MAX;
    }
    start = (start + PAGE - 1) & ~(PAGE - 1);
    size &= ~(PAGE - 1);
    void *p = mmap((void *)start, size, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
    if (p != (void *)start) {
        /* Taken since the maps were read (another thread), or an old kernel that placed it elsewhere. */
        if (p != MAP_FAILED) {
            munmap(p, size);
        }
        return 0;
    }
    room_start = start;
    room_end = start + size;
    if (redirect_imports(&search.found) == 0) {
        munmap(p, size);
        room_start = room_end = 0;
        return 0;
    }
    return size;
}

/* Bytes of the reserved room holding machine code now. */
SHIM_API size_t shim_jit_room_used(void)
{
    size_t used = 0;
    pthread_mutex_lock(&room_lock);
    for (size_t i = 0; i < (room_end - room_start) / PAGE; i++) {
        used += room_used[i];
    }
    pthread_mutex_unlock(&room_lock);
    return used * PAGE;
}
