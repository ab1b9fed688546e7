import zlib, struct, math, sys
N=128; SS=4
def png(path, px):
    raw=b''.join(b'\x00'+bytes(row) for row in px)
    def chunk(t,d): return struct.pack('>I',len(d))+t+d+struct.pack('>I',zlib.crc32(t+d)&0xffffffff)
    data=b'\x89PNG\r\n\x1a\n'+chunk(b'IHDR',struct.pack('>IIBBBBB',N,N,8,6,0,0,0))+chunk(b'IDAT',zlib.compress(raw,9))+chunk(b'IEND',b'')
    open(path,'wb').write(data)
def inpoly(x,y,poly):
    c=False; n=len(poly)
    for i in range(n):
        x1,y1=poly[i]; x2,y2=poly[(i+1)%n]
        if (y1>y)!=(y2>y) and x < (x2-x1)*(y-y1)/(y2-y1)+x1: c=not c
    return c
def render(shapes, color):
    # shapes: list of (kind, data, value) where value 1 = paint, 0 = erase; coordinates in 0..1
    px=[]
    for j in range(N):
        row=[]
        for i in range(N):
            cov=0
            for sj in range(SS):
                for si in range(SS):
                    x=(i+(si+0.5)/SS)/N; y=(j+(sj+0.5)/SS)/N
                    v=0
                    for kind,d,val in shapes:
                        if kind=='poly': hit=inpoly(x,y,d)
                        elif kind=='circle': hit=(x-d[0])**2+(y-d[1])**2<=d[2]**2
                        elif kind=='ring': r=math.hypot(x-d[0],y-d[1]); hit=d[2]<=r<=d[3]
                        elif kind=='line':
                            (ax,ay),(bx,by),w=d; dx,dy=bx-ax,by-ay; t=max(0,min(1,((x-ax)*dx+(y-ay)*dy)/(dx*dx+dy*dy)))
                            hit=math.hypot(x-ax-t*dx,y-ay-t*dy)<=w
                        if hit: v=val
                    cov+=v
            a=cov/(SS*SS)
            row+= [color[0],color[1],color[2],int(round(255*a))]
        px.append(row)
    return px
W=(255,255,255)
icons={}
# sprint: two chevrons
def chevron(x0):
    return ('poly',[(x0,0.22),(x0+0.2,0.22),(x0+0.42,0.5),(x0+0.2,0.78),(x0,0.78),(x0+0.22,0.5)],1)
icons['sprint']=[chevron(0.1),chevron(0.44)]
# jump: up arrow over a ground bar
icons['jump']=[('poly',[(0.5,0.1),(0.8,0.42),(0.62,0.42),(0.62,0.66),(0.38,0.66),(0.38,0.42),(0.2,0.42)],1),
               ('line',((0.18,0.82),(0.82,0.82),0.05),1)]
# banana: crescent
icons['banana']=[('circle',(0.44,0.42,0.38),1),('circle',(0.56,0.3,0.36),0),('line',((0.7,0.7),(0.82,0.76),0.045),1),('circle',(0.13,0.44,0.05),1)]
# harpoon: diagonal shaft with barbed head and rope loop
icons['harpoon']=[('line',((0.18,0.82),(0.7,0.3),0.045),1),
                  ('poly',[(0.86,0.14),(0.78,0.46),(0.68,0.36),(0.56,0.44),(0.64,0.32),(0.54,0.22)],1),
                  ('ring',(0.2,0.8,0.07,0.12),1)]
# bat kick: a bat (club) diagonal with a star burst
icons['batkick']=[('poly',[(0.14,0.9),(0.08,0.84),(0.52,0.36),(0.66,0.26),(0.8,0.22),(0.82,0.36),(0.74,0.5),(0.62,0.48),(0.2,0.92)],1),
                  ('circle',(0.12,0.88,0.06),1),
                  ('poly',[(0.3,0.1),(0.34,0.24),(0.46,0.2),(0.38,0.3),(0.48,0.38),(0.34,0.36),(0.3,0.48),(0.26,0.36),(0.12,0.38),(0.22,0.3),(0.14,0.2),(0.26,0.24)],1)]
# energy: lightning bolt
icons['energy']=[('poly',[(0.58,0.06),(0.22,0.56),(0.46,0.56),(0.36,0.94),(0.78,0.4),(0.53,0.4),(0.66,0.06)],1)]
for name,shapes in icons.items():
    png(f'{sys.argv[1]}/{name}.png', render(shapes, W))
    print(name)
