{ "name": "xv/catoonroletransparent", "renderQueue": 3000 }
