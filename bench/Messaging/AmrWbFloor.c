/*
 * The floor of the amrwb benchmark: one job of the C# side (read a file, run every 20 ms frame through
 * Debian's AMR-WB encoder or decoder, write a file) as a plain C loop over the same two libraries, with
 * no process start, demuxing or muxing in the timed part. The input is the bench's own canonical WAV
 * (a 44-byte header, 16 kHz mono 16-bit) or an AMR-WB storage-form stream of whole frames.
 *
 * usage: amrwb-floor encode IN.wav OUT.amr | decode IN.amr OUT.wav
 * prints the job's time in seconds.
 *
 * The libraries' headers are not installed with their runtime packages, so their entry points are declared here.
 */
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

void *E_IF_init(void);
int E_IF_encode(void *state, int mode, const short *speech, unsigned char *out, int dtx);
void E_IF_exit(void *state);
void *D_IF_init(void);
void D_IF_decode(void *state, const unsigned char *bits, short *synth, int bfi);
void D_IF_exit(void *state);

enum { FRAME_SAMPLES = 320, MODE = 8, WAV_HEADER = 44, MAX_FRAME = 61 };
static const char MAGIC[] = "#!AMR-WB\n";
static const int BODY_BYTES[16] = {17, 23, 32, 36, 40, 46, 50, 58, 60, 5, -1, -1, -1, -1, 0, 0};

static unsigned char *read_all(const char *path, long *size)
{
    FILE *file = fopen(path, "rb");
    if (!file)
        return NULL;
    fseek(file, 0, SEEK_END);
    *size = ftell(file);
    fseek(file, 0, SEEK_SET);
    unsigned char *data = malloc(*size > 0 ? *size : 1);
    if (data && fread(data, 1, *size, file) != (size_t)*size) {
        free(data);
        data = NULL;
    }
    fclose(file);
    return data;
}

static int write_all(const char *path, const unsigned char *data, long size)
{
    FILE *file = fopen(path, "wb");
    if (!file)
        return 0;
    int ok = fwrite(data, 1, size, file) == (size_t)size;
    return fclose(file) == 0 && ok;
}

static void put32(unsigned char *at, uint32_t value)
{
    for (int i = 0; i < 4; i++)
        at[i] = (unsigned char)(value >> (8 * i));
}

static void wav_header(unsigned char *header, uint32_t data_bytes)
{
    memcpy(header, "RIFF\0\0\0\0WAVEfmt \x10\0\0\0\x01\0\x01\0\x80\x3e\0\0\0\x7d\0\0\x02\0\x10\0data\0\0\0\0", WAV_HEADER);
    put32(header + 4, 36 + data_bytes);
    put32(header + 40, data_bytes);
}

static int encode(const char *in, const char *out)
{
    long size;
    unsigned char *wav = read_all(in, &size);
    if (!wav || size < WAV_HEADER)
        return 0;
    long samples = (size - WAV_HEADER) / 2;
    long frames = (samples + FRAME_SAMPLES - 1) / FRAME_SAMPLES;
    unsigned char *amr = malloc(sizeof MAGIC - 1 + frames * MAX_FRAME);
    long written = sizeof MAGIC - 1;
    memcpy(amr, MAGIC, written);
    void *encoder = E_IF_init();
    short frame[FRAME_SAMPLES];
    for (long f = 0; f < frames; f++) {
        for (int i = 0; i < FRAME_SAMPLES; i++) {
            long s = f * FRAME_SAMPLES + i;
            frame[i] = s < samples ? (short)(wav[WAV_HEADER + 2 * s] | wav[WAV_HEADER + 2 * s + 1] << 8) : 0;
        }
        written += E_IF_encode(encoder, MODE, frame, amr + written, 0);
    }
    E_IF_exit(encoder);
    int ok = write_all(out, amr, written);
    free(amr);
    free(wav);
    return ok;
}

static int decode(const char *in, const char *out)
{
    long size;
    unsigned char *amr = read_all(in, &size);
    long magic = sizeof MAGIC - 1;
    if (!amr || size < magic || memcmp(amr, MAGIC, magic) != 0)
        return 0;
    long frames = 0;
    for (long at = magic; at < size; frames++) {
        int body = BODY_BYTES[(amr[at] >> 3) & 0x0f];
        if (body < 0 || at + 1 + body > size)
            return 0;
        at += 1 + body;
    }
    long data_bytes = frames * FRAME_SAMPLES * 2;
    unsigned char *wav = malloc(WAV_HEADER + data_bytes);
    wav_header(wav, (uint32_t)data_bytes);
    short *synth = (short *)(wav + WAV_HEADER);
    void *decoder = D_IF_init();
    unsigned char bits[MAX_FRAME];
    long at = magic;
    for (long f = 0; f < frames; f++) {
        int length = 1 + BODY_BYTES[(amr[at] >> 3) & 0x0f];
        memset(bits, 0, sizeof bits);
        memcpy(bits, amr + at, length);
        D_IF_decode(decoder, bits, synth + f * FRAME_SAMPLES, 0);
        at += length;
    }
    D_IF_exit(decoder);
    int ok = write_all(out, wav, WAV_HEADER + data_bytes);
    free(wav);
    free(amr);
    return ok;
}

int main(int argc, char **argv)
{
    if (argc != 4)
        return 2;
    struct timespec start, end;
    clock_gettime(CLOCK_MONOTONIC, &start);
    int ok = strcmp(argv[1], "encode") == 0 ? encode(argv[2], argv[3]) : strcmp(argv[1], "decode") == 0 ? decode(argv[2], argv[3]) : 0;
    clock_gettime(CLOCK_MONOTONIC, &end);
    if (!ok)
        return 1;
    printf("%.9f\n", (double)(end.tv_sec - start.tv_sec) + (end.tv_nsec - start.tv_nsec) / 1e9);
    return 0;
}
